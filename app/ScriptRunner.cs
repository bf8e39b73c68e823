using System.Globalization;
using Engine.Input;
using Engine.Logging;
using Engine.Loop;
using Engine.Mathematics;
using Engine.Platform;
using Engine.Scene;
using Engine.Time;
using Engine.UI;
using Engine.Window;

namespace Player;

/// <summary>Plays a player script through the engine's input stage: the run's only input back end while a script is given.</summary>
/// <remarks>
/// Each frame's input read first moves the script on (a step may start and end in the same frame; a click holds its
/// step for the press and the release frame), then answers the pointer and keys the steps scheduled. The real mouse
/// and keyboard are not read. A step that times out or cannot run is logged as an error and ends the script with
/// <see cref="Failed"/> set; the host then stops the run. Main thread only.
/// </remarks>
internal sealed class ScriptRunner : IInputBackend
{
    private readonly IReadOnlyList<ScriptStep> _steps;
    private readonly ScriptLogWatch _log;
    private readonly IClock _clock;
    private readonly string _shotsFolder;
    private readonly ScriptedInputBackend _input = new();
    private int _index;
    private bool _started;
    private TimeSpan _startedAt;
    private int _startFrame;
    private int? _pressFrame;
    private string _waitingFor = "";
    private long _searchFrom;
    private long _stepMark;
    private long _scanned;

    public ScriptRunner(PlayerScript script, ScriptLogWatch log, IClock clock, string shotsFolder)
    {
        ArgumentNullException.ThrowIfNull(script);
        _steps = script.Steps;
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _shotsFolder = shotsFolder ?? throw new ArgumentNullException(nameof(shotsFolder));
    }

    /// <summary>The window the screenshots come from; set once the window host exists.</summary>
    public IWindowHost? Host { get; set; }

    /// <summary>Whether a step failed; the script runs no further.</summary>
    public bool Failed { get; private set; }

    public InputFrame Read(int frame)
    {
        Advance(frame);
        return _input.Read(frame);
    }

    private void Advance(int frame)
    {
        while (!Failed && _index < _steps.Count)
        {
            var step = _steps[_index];
            if (!_started)
            {
                Start(step, frame);
            }
            if (!Run(step, frame))
            {
                return;
            }
            _index++;
            _started = false;
        }
    }

    private void Start(ScriptStep step, int frame)
    {
        Log.Info($"Script: step {step.Number}: {step.Source}");
        _started = true;
        _startedAt = _clock.Elapsed;
        _startFrame = frame;
        _pressFrame = null;
        _waitingFor = "";
        // A wait-log looks at what was logged since the previous step started, or after the line the previous
        // wait-log found.
        _searchFrom = _stepMark;
        _scanned = _searchFrom;
        _stepMark = _log.Position;
        _log.Forget(_searchFrom);
    }

    /// <summary>Moves the step on in this frame; true when it is done.</summary>
    private bool Run(ScriptStep step, int frame)
    {
        switch (step.Kind)
        {
            case ScriptStepKind.WaitLog:
                if (_log.Contains(step.Text, _searchFrom, ref _scanned))
                {
                    // The next step looks on from the line after this one, so wait-logs in a row find their lines in
                    // order even when one burst logged them all.
                    _stepMark = _scanned + 1;
                    return true;
                }
                return TimedOut(step, $"no log line containing \"{step.Text}\"");
            case ScriptStepKind.Wait:
                return frame >= _startFrame + step.Frames;
            case ScriptStepKind.ClickOn:
                if (_pressFrame is { } pressed)
                {
                    return frame >= pressed + 2;
                }
                if (FindTarget(step.Text) is { } centre)
                {
                    _input.Click(frame, centre);
                    _pressFrame = frame;
                    return false;
                }
                return TimedOut(step, _waitingFor);
            case ScriptStepKind.WaitFor:
                return FindTarget(step.Text) is not null || TimedOut(step, _waitingFor);
            case ScriptStepKind.Click:
                if (frame == _startFrame)
                {
                    var screen = EngineRuntime.Require().Screen;
                    _input.Click(frame, new Vec2(step.X * screen.Width / PlayerScript.LogicalWidth, step.Y * screen.Height / PlayerScript.LogicalHeight));
                }
                return frame >= _startFrame + 2;
            case ScriptStepKind.Submit:
            case ScriptStepKind.Cancel:
                if (frame == _startFrame)
                {
                    _ = step.Kind == ScriptStepKind.Submit ? _input.Submit(frame) : _input.Cancel(frame);
                }
                return frame >= _startFrame + 1;
            case ScriptStepKind.Screenshot:
                if (frame == _startFrame)
                {
                    if (Host is not { HasScreen: true } host)
                    {
                        return Fail(step, "a screenshot needs a window; this run is headless");
                    }
                    host.CaptureNextFrame(Path.Combine(_shotsFolder, step.Text + ".png"));
                }
                // The frame is drawn after this input stage; the next step starts once it is captured.
                return frame >= _startFrame + 1;
            case ScriptStepKind.Quit:
                Application.Quit();
                return true;
            default:
                throw new InvalidOperationException("Unknown script step " + step.Kind);
        }
    }

    /// <summary>The screen point to click the first active object whose hierarchy path ends with <paramref name="path"/>, when one can be hit there; else null, with why in <see cref="_waitingFor"/>.</summary>
    private Vec2? FindTarget(string path)
    {
        var names = path.Trim('/').Split('/');
        var events = UserInterface.Current.Events;
        _waitingFor = $"no active object whose path ends with \"{path}\"";
        foreach (var rect in SceneObject.FindAll<RectTransform>())
        {
            if (!PathEndsWith(rect, names))
            {
                continue;
            }
            if (RectLayout.GetScreenRect(rect) is not { } r || r.Width <= 0 || r.Height <= 0)
            {
                _waitingFor = $"\"{path}\" is not on an active canvas";
                continue;
            }
            var centre = new Vec2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
            var hit = events.Raycast(centre);
            if (hit is not null && IsWithin(hit.Transform, rect))
            {
                return centre;
            }
            _waitingFor = hit is null
                ? $"\"{path}\" cannot be hit at its centre"
                : $"\"{path}\" is covered at its centre by '{HierarchyPath(hit.Transform)}'";
        }
        return null;
    }

    private bool TimedOut(ScriptStep step, string why)
    {
        var waited = _clock.Elapsed - _startedAt;
        return waited > step.Timeout && Fail(step, $"{why} after {step.Timeout.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s");
    }

    /// <summary>Logs the failure and stops the script; answers false so the step does not count as done.</summary>
    private bool Fail(ScriptStep step, string why)
    {
        Log.Error($"Script: step {step.Number} failed: {step.Source}: {why}");
        Failed = true;
        return false;
    }

    private static bool PathEndsWith(Transform transform, string[] names)
    {
        Transform? t = transform;
        for (var i = names.Length - 1; i >= 0; i--)
        {
            if (t is null || t.SceneObject.Name != names[i])
            {
                return false;
            }
            t = t.Parent;
        }
        return true;
    }

    private static bool IsWithin(Transform transform, Transform ancestor)
    {
        for (Transform? t = transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, ancestor))
            {
                return true;
            }
        }
        return false;
    }

    private static string HierarchyPath(Transform transform)
    {
        var names = new List<string>();
        for (Transform? t = transform; t is not null; t = t.Parent)
        {
            names.Add(t.SceneObject.Name);
        }
        names.Reverse();
        return string.Join('/', names);
    }
}
