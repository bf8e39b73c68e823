using System.Text;
using Microsoft.AspNetCore.Http;

namespace LocalServices;

/// <summary>Applies the fault switched on for a request's path; every other request passes through untouched.</summary>
internal sealed class FaultMiddleware
{
    private static readonly byte[] s_nonJson = Encoding.UTF8.GetBytes("<html><body>502 Bad Gateway</body></html>");
    private static readonly byte[] s_null = Encoding.UTF8.GetBytes("null");

    private readonly RequestDelegate _next;
    private readonly FaultSwitches _faults;
    private readonly TimeProvider _timeProvider;

    public FaultMiddleware(RequestDelegate next, FaultSwitches faults, TimeProvider timeProvider)
    {
        _next = next;
        _faults = faults;
        _timeProvider = timeProvider;
    }

    public async Task InvokeAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        var fault = FaultSwitches.IsAdminPath(path) || WarmingServer.IsWarmUp(context) ? null : _faults.Take(path);
        if (fault is null)
        {
            await _next(context);
            return;
        }
        var aborted = context.RequestAborted;
        switch (fault.Kind)
        {
            case FaultKind.Status:
                context.Response.StatusCode = fault.StatusCode;
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync($"fault: status {fault.StatusCode}", aborted);
                break;
            case FaultKind.Delay:
                try
                {
                    await Task.Delay(fault.Delay, _timeProvider, aborted);
                }
                catch (OperationCanceledException) when (aborted.IsCancellationRequested)
                {
                    return;
                }
                await _next(context);
                break;
            case FaultKind.EmptyBody:
                context.Response.StatusCode = StatusCodes.Status200OK;
                context.Response.ContentLength = 0;
                break;
            case FaultKind.NonJson:
                await WriteBodyAsync(context, "application/json", s_nonJson);
                break;
            case FaultKind.NullBody:
                await WriteBodyAsync(context, "application/json", s_null);
                break;
            case FaultKind.TruncatedBody:
                await WriteTruncatedAsync(context);
                break;
            case FaultKind.DropConnection:
                context.Abort();
                break;
        }
    }

    private static async Task WriteBodyAsync(HttpContext context, string contentType, byte[] body)
    {
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = contentType;
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted);
    }

    /// <summary>Serves the real answer into a buffer, then sends its headers and half of its body and ends the response.</summary>
    /// <remarks>
    /// The server sees the answer end short of its announced length and closes the connection once what was written
    /// is sent; aborting here instead could drop the headers too, which would be a dropped connection.
    /// </remarks>
    private async Task WriteTruncatedAsync(HttpContext context)
    {
        var original = context.Response.Body;
        using var buffer = new MemoryStream();
        context.Response.Body = buffer;
        try
        {
            await _next(context);
        }
        finally
        {
            context.Response.Body = original;
        }
        var body = buffer.GetBuffer().AsMemory(0, (int)buffer.Length);
        // Announce at least two bytes so even an empty answer ends short.
        var announced = Math.Max(body.Length, 2);
        context.Response.ContentLength = announced;
        _faults.ExpectShortAnswer();
        await original.WriteAsync(body[..Math.Min(body.Length, announced / 2)], context.RequestAborted);
    }
}
