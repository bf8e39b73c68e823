using Engine.Tasks;

namespace TavikMail.Runtime;

/// <summary>One repeating poll of the backend client: a pass, a pause on the engine's clock, the next pass, until the poll is replaced, stopped or its owner is destroyed.</summary>
/// <remarks>
/// Main thread only. The poll owns a cancellation source linked to the owner's lifetime, made anew by every start; each run
/// waits on the source it was started with, so a restart leaves exactly one run going.
/// </remarks>
internal sealed class Poller
{
    private readonly CancellationToken _lifetime;
    private CancellationTokenSource? _source;

    /// <param name="lifetime">Cancelled when the owner is destroyed; it ends every run.</param>
    public Poller(CancellationToken lifetime) => _lifetime = lifetime;

    /// <summary>Stops the running poll and starts a new one.</summary>
    /// <param name="pass">One pass; its token is cancelled when the poll is replaced, stopped or its owner destroyed.</param>
    /// <param name="interval">The pause after a pass, read when the pass has ended.</param>
    /// <param name="alignedStart">A pause before the first pass; null runs it at once.</param>
    /// <param name="goOn">Asked after each pause; false ends the poll.</param>
    /// <returns>The run: it ends when the poll ends, with the failure of a pass that threw (which ends the poll).</returns>
    public Task StartAsync(Func<CancellationToken, Task> pass, Func<TimeSpan> interval, TimeSpan? alignedStart = null, Func<bool>? goOn = null)
    {
        Stop();
        _source = CancellationTokenSource.CreateLinkedTokenSource(_lifetime);
        return RunAsync(pass, interval, alignedStart, goOn, _source.Token);
    }

    /// <summary>Ends the running poll, if any, at its next check or pause; a reply the pass already has is dropped by the pass.</summary>
    public void Stop()
    {
        _source?.Cancel();
        _source?.Dispose();
        _source = null;
    }

    private static async Task RunAsync(Func<CancellationToken, Task> pass, Func<TimeSpan> interval, TimeSpan? alignedStart, Func<bool>? goOn,
        CancellationToken token)
    {
        try
        {
            if (alignedStart is { } wait)
            {
                await EngineTasks.Delay(wait, token);
            }
            while (!token.IsCancellationRequested)
            {
                await pass(token);
                var pause = interval();
                if (token.IsCancellationRequested)
                {
                    return;
                }
                await EngineTasks.Delay(pause, token);
                if (goOn is not null && !goOn())
                {
                    return;
                }
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Replaced, stopped or destroyed: nothing more to do.
        }
    }
}
