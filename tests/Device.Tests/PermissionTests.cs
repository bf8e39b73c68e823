/*
 * Tests the conversion of permission names, the helper that the game calls, and the MessageBridge
 * that carries answers back. The helper calls a Java class registered under a fixed name, and
 * UtilitySwap puts a test's own class there and restores the former one on disposal. Answers
 * travel as text to a named object and method, and reach the event handlers when the engine steps.
 * Tests that use the helper start the engine first, then swap the class, then fetch the helper,
 * and disposal undoes this in reverse.
 */
using AndroidPermission.Runtime;
using Engine.Platform;
using Engine.Scene;
using JavaBridge;
using TestSupport;

namespace Device.Tests;

public class PermissionTests
{
    /// <summary>
    /// Taken from the utility, so messages sent by hand go to the same object and method as its own
    /// answers.
    /// </summary>
    private const string Receiver = AndroidPermissionUtility.ReceiverObject;
    private const string Method = AndroidPermissionUtility.ReceiverMethod;

    /// <summary>A utility class whose "GetDeniedPermissions" answer is scripted and whose calls are kept.</summary>
    private sealed class ScriptedUtility(string? deniedAnswer) : IJavaStaticClass
    {
        public List<(string Method, object?[] Arguments)> Calls { get; } = [];

        public object? CallStatic(string method, IReadOnlyList<object?> arguments)
        {
            // Recorded before the answer is chosen, so a call that throws is kept too. The
            // arguments are copied, so the record does not depend on the caller's list.
            Calls.Add((method, arguments.ToArray()));
            // Every other method throws, which is what the test for failing Java calls relies on.
            // The scripted answer may itself be null.
            return method == "GetDeniedPermissions" ? deniedAnswer : throw new JavaException(AndroidPermissionUtility.ClassName, method, "not scripted");
        }

        public object? GetStatic(string field) => throw new JavaException(AndroidPermissionUtility.ClassName, field, "not scripted");
    }

    /// <summary>Puts a fresh class behind the utility's name for one test.</summary>
    private sealed class UtilitySwap : IDisposable
    {
        /// <summary>
        /// Whatever was registered before, or null if there was nothing.
        /// </summary>
        private readonly IJavaStaticClass? _previous;

        public UtilitySwap(IJavaStaticClass replacement)
        {
            _previous = JavaRuntime.Register(AndroidPermissionUtility.ClassName, replacement);
        }

        /// <summary>
        /// The registry is static and outlives the test, so without this a later test would reach
        /// this test's class.
        /// </summary>
        public void Dispose() => JavaRuntime.Register(AndroidPermissionUtility.ClassName, _previous!);
    }

    [Fact]
    public void Convert_AllValues_RoundTripWithTwoSpecialStrings()
    {
        var values = Enum.GetValues<AndroidPermissions>();
        // Adding a permission changes this count. A new one also needs a case below unless its
        // text is simply "android.permission." followed by its name.
        Assert.Equal(50, values.Length);
        foreach (var permission in values)
        {
            var text = PermissionConverter.Convert2String(permission);
            var expected = permission switch
            {
                AndroidPermissions.GET_INSTALLED_APPS => "com.android.permission.GET_INSTALLED_APPS",
                AndroidPermissions.ADD_VOICEMAIL => "com.android.voicemail.permission.ADD_VOICEMAIL",
                _ => "android.permission." + permission,
            };
            Assert.Equal(expected, text);
            Assert.Equal((true, permission), PermissionConverter.Convert2AndroidPermissions(text));
        }
        // A value without a name prints as its number and does not throw. The way back is stricter
        // and refuses numbers, as the next test shows.
        Assert.Equal("android.permission.77", PermissionConverter.Convert2String((AndroidPermissions)77));
    }

    /// <summary>
    /// Enum parsing in .NET accepts digits and surrounding spaces, so "5" and " CAMERA" would slip
    /// through a plain parse. The names must match exactly, case included.
    /// </summary>
    [Theory]
    [InlineData("android.permission.5")]
    [InlineData("android.permission.camera")]
    [InlineData("android.permission. CAMERA")]
    [InlineData("android.permission.NOT_A_PERMISSION")]
    [InlineData("")]
    public void Convert2AndroidPermissions_NoExactName_NotFound(string text)
    {
        Assert.False(PermissionConverter.Convert2AndroidPermissions(text).Found);
    }

    /// <summary>
    /// An answer is a permission text, a colon and a code: 0 for Granted, 1 for Denied, 2 for
    /// DeniedForever. Rows with null results must be refused: an unknown code, an unknown name, a
    /// missing code, a number in place of the name, and one part too many.
    /// </summary>
    [Theory]
    [InlineData("android.permission.CAMERA:2", AndroidPermissions.CAMERA, AndroidPermissionResult.DeniedForever)]
    [InlineData("android.permission.CAMERA:0", AndroidPermissions.CAMERA, AndroidPermissionResult.Granted)]
    [InlineData("com.android.voicemail.permission.ADD_VOICEMAIL:1", AndroidPermissions.ADD_VOICEMAIL, AndroidPermissionResult.Denied)]
    [InlineData("android.permission.CAMERA:5", null, null)]
    [InlineData("android.permission.NOT_A_PERMISSION:0", null, null)]
    [InlineData("android.permission.CAMERA", null, null)]
    [InlineData("android.permission.5:0", null, null)]
    [InlineData("android.permission.CAMERA:0:1", null, null)]
    public void Answer_Text_RaisesEventOrLogsError(string text, AndroidPermissions? permission, AndroidPermissionResult? result)
    {
        using var engine = new TestEngine();
        if (permission is null)
        {
            engine.Expect("未知的权限申请结果: " + text);
        }
        var helper = TavikAndroidPermissionHelper.Instance();
        var raised = new List<(AndroidPermissions, AndroidPermissionResult)>();
        // Subscribed before the message is sent, so the list also shows an event that is raised
        // too early or twice.
        helper.OnPermissionResultEvent += (p, r) => raised.Add((p, r));

        MessageBridge.Send(Receiver, Method, text);
        engine.Step();

        // The raw text is logged for every answer, whether or not it can be understood.
        Assert.Contains("OnPermissionRequestResult: " + text, engine.Logs.AllMessages);
        if (permission is null)
        {
            Assert.Empty(raised);
            // The error must carry the complete answer text, not just the part that could not be
            // read.
            Assert.Contains(engine.Logs.Entries, e => e.Level == Engine.Logging.LogLevel.Error && e.Message == "未知的权限申请结果: " + text);
        }
        else
        {
            Assert.Equal([(permission.Value, result!.Value)], raised);
        }
    }

    [Fact]
    public void RequestAndroidPermission_AnswerFromAnotherThread_RaisedOnlyAtTheNextFrame()
    {
        using var engine = new TestEngine();
        var utility = new AndroidPermissionUtility();
        using var swap = new UtilitySwap(utility);
        utility.SetState("android.permission.RECORD_AUDIO", PermissionState.DeniedForever);
        var helper = TavikAndroidPermissionHelper.Instance();
        // The bridge finds its receiver by object name, so the helper must bear this one for
        // answers to arrive.
        Assert.Equal("TavikAndroidPermissionHelper", helper.Name);
        var raised = new List<(AndroidPermissions, AndroidPermissionResult, int)>();
        var mainThread = Environment.CurrentManagedThreadId;
        helper.OnPermissionResultEvent += (p, r) => raised.Add((p, r, Environment.CurrentManagedThreadId));

        helper.RequestAndroidPermission(AndroidPermissions.RECORD_AUDIO);
        Assert.Empty(raised);
        // Waits up to ten seconds for the other thread to hand over its answer, without stepping
        // the engine. The empty list afterwards shows that arrival alone raises nothing.
        SpinWait.SpinUntil(() => utility.PendingAnswers == 0, TimeSpan.FromSeconds(10));
        Assert.Empty(raised);

        engine.Step();
        // The thread id proves that the handler ran on the thread that steps the engine, although
        // the answer came from another.
        Assert.Equal([(AndroidPermissions.RECORD_AUDIO, AndroidPermissionResult.DeniedForever, mainThread)], raised);
    }

    [Fact]
    public void Helper_Calls_ReachTheUtilityTable()
    {
        using var engine = new TestEngine();
        engine.Expect("settings page");
        var utility = new AndroidPermissionUtility();
        using var swap = new UtilitySwap(utility);
        // Only CAMERA gets a state. INTERNET and RECORD_AUDIO are left unset and are expected to
        // count as granted.
        utility.SetState("android.permission.CAMERA", PermissionState.Denied);
        var helper = TavikAndroidPermissionHelper.Instance();

        helper.SetAndroidPermissionDebug(true);
        helper.JumpToAppSetting(AndroidPermissions.READ_LOGS);

        Assert.False(helper.CheckPermission(AndroidPermissions.CAMERA));
        Assert.True(helper.CheckPermission(AndroidPermissions.INTERNET));
        Assert.True(utility.DebugMode);
        Assert.Equal(["android.permission.READ_LOGS"], utility.SettingsPagesOpened);
        Assert.Equal(
            new Dictionary<AndroidPermissions, bool> { [AndroidPermissions.CAMERA] = false, [AndroidPermissions.RECORD_AUDIO] = true },
            helper.CheckPermissions([AndroidPermissions.CAMERA, AndroidPermissions.RECORD_AUDIO]));
    }

    /// <summary>
    /// The answer names the denied permissions, separated by commas, and what it does not name is
    /// granted. With "android.permission.RECORD_AUDIO", CAMERA becomes true and RECORD_AUDIO false.
    /// An empty answer and null both mean that nothing is denied.
    /// </summary>
    [Theory]
    [InlineData("android.permission.RECORD_AUDIO", true, false)]
    [InlineData("", true, true)]
    [InlineData(null, true, true)]
    [InlineData("android.permission.CAMERA,android.permission.RECORD_AUDIO", false, false)]
    public void CheckPermissions_DeniedAnswer_MarksTheRestGranted(string? answer, bool camera, bool recordAudio)
    {
        using var engine = new TestEngine();
        var utility = new ScriptedUtility(answer);
        using var swap = new UtilitySwap(utility);
        var helper = TavikAndroidPermissionHelper.Instance();

        var result = helper.CheckPermissions([AndroidPermissions.CAMERA, AndroidPermissions.RECORD_AUDIO]);

        Assert.Equal(new Dictionary<AndroidPermissions, bool> { [AndroidPermissions.CAMERA] = camera, [AndroidPermissions.RECORD_AUDIO] = recordAudio }, result);
        // The whole list must go out in one call, as a single comma-separated string in the order
        // given, behind a Java object as first argument.
        var call = Assert.Single(utility.Calls);
        Assert.Equal("GetDeniedPermissions", call.Method);
        Assert.IsType<JavaObject>(call.Arguments[0]);
        Assert.Equal("android.permission.CAMERA,android.permission.RECORD_AUDIO", call.Arguments[1]);
        // A null answer is logged as if it were empty.
        Assert.Contains("DeniedPermissions: " + (answer ?? ""), engine.Logs.AllMessages);
    }

    [Fact]
    public void CheckPermissions_PermissionTwice_FailsWithoutCalling()
    {
        using var engine = new TestEngine();
        var utility = new ScriptedUtility("");
        using var swap = new UtilitySwap(utility);
        var helper = TavikAndroidPermissionHelper.Instance();

        // The result is keyed by permission, so a repeated one is refused. That must happen before
        // the Java side is called, which the empty call list confirms.
        Assert.Throws<ArgumentException>(() => helper.CheckPermissions([AndroidPermissions.CAMERA, AndroidPermissions.CAMERA]));
        Assert.Empty(utility.Calls);
    }

    [Fact]
    public void JavaCall_Fails_SurfacesToTheCaller()
    {
        using var engine = new TestEngine();
        using var swap = new UtilitySwap(new ScriptedUtility(""));
        var helper = TavikAndroidPermissionHelper.Instance();
        // CheckPermission uses a method that the script does not know. Throws accepts only this
        // exact type, so the helper must let the exception through unwrapped.
        Assert.Throws<JavaException>(() => helper.CheckPermission(AndroidPermissions.CAMERA));
    }

    [Fact]
    public void MessageBridge_UnregisteredTarget_WarnsAndDeliversNothing()
    {
        // Two ways to miss: no object has the name, or the object exists but has no such method
        // registered. Either one gives a warning and no exception.
        using var engine = new TestEngine();
        engine.Expect("no object named 'Nobody' receives 'OnPermissionRequestResult'");
        engine.Expect("no object named 'TavikAndroidPermissionHelper' receives 'Other'");
        var helper = TavikAndroidPermissionHelper.Instance();
        var raised = 0;
        helper.OnPermissionResultEvent += (_, _) => raised++;

        MessageBridge.Send("Nobody", Method, "android.permission.CAMERA:0");
        MessageBridge.Send(Receiver, "Other", "android.permission.CAMERA:0");
        engine.Step();

        Assert.Equal(0, raised);
        Assert.Equal(2, engine.Logs.Entries.Count(e => e.Level == Engine.Logging.LogLevel.Warning));
    }

    [Fact]
    public void MessageBridge_DestroyedOrRenamedReceiver_NoLongerReached()
    {
        using var engine = new TestEngine();
        engine.Expect("receives 'Ping'");
        var received = new List<string>();
        // Two objects share a name on purpose, and a message must reach both, in the order they
        // were registered. ToggleGroup merely serves as a component to register with.
        var first = new SceneObject("Target").AddComponent<Engine.UI.ToggleGroup>();
        var second = new SceneObject("Target").AddComponent<Engine.UI.ToggleGroup>();
        MessageBridge.Register(first, "Ping", a => received.Add("first " + a));
        MessageBridge.Register(second, "Ping", a => received.Add("second " + a));

        MessageBridge.Send("Target", "Ping", "1");
        engine.Step();
        Assert.Equal(["first 1", "second 1"], received);

        // One receiver is destroyed and the other renamed, so nothing answers to "Target" any
        // more. The name is therefore not fixed at registration: a renamed object stops receiving
        // under its old one.
        Engine.Scene.EngineObject.Destroy(first.SceneObject);
        second.SceneObject.Name = "Renamed";
        MessageBridge.Send("Target", "Ping", "2");
        engine.Step();
        // Unchanged from before: the second message was delivered to nobody.
        Assert.Equal(["first 1", "second 1"], received);
    }

    [Fact]
    public void AndroidPermissionConfig_DataAsset_ReadsPermissionNames()
    {
        // Permissions stand in the JSON by enum name, without the "android.permission." prefix,
        // and their order is kept.
        var config = Engine.Assets.DataAsset.FromJson<AndroidPermissionConfig>("""{"Permissions":["CAMERA","RECORD_AUDIO"]}""", "RequestPermission");
        Assert.Equal([AndroidPermissions.CAMERA, AndroidPermissions.RECORD_AUDIO], config.Permissions);
        Assert.Equal("Assets/TavikData/AndroidPermission/RequestPermission.asset", AndroidPermissionConfig.ConfigPath);
    }
}
