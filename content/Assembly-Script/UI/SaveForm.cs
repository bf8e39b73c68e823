/*
 * Saves the wallet's coins and the play time under one file name and loads them back on request.
 * Both buttons fetch the save component at the press, and every outcome ends in the status text,
 * with failures going through Fail. Loading changes the wallet only after the whole record has
 * been read.
 */
using System.Runtime.Serialization;
using Engine.Logging;
using Engine.Time;
using Engine.UI;
using Orvane.Game;
using Tavik.Framework.Runtime;
using Tavik.Framework.Runtime.HotFix;
using Tavik.Framework.Runtime.UI;

namespace Orvane.UI;

/// <summary>The save screen, opened with a top switch: writes the coins and the play time as a binary save through the save component and reads them back.</summary>
public sealed class SaveForm : UIFormBase
{
    /// <summary>The save's name in the save component's folder.</summary>
    public const string FileName = "progress.sav";

    private Text? _status;

    public override void InstallField()
    {
        _status = FormWidgets.Find<Text>(Transform, "Panel/Status");
        FormWidgets.Button(Transform, "Panel/Write").OnClick.AddListener(Write);
        FormWidgets.Button(Transform, "Panel/Load").OnClick.AddListener(Load);
        FormWidgets.Button(Transform, "Back").OnClick.AddListener(() => CoreHotFix.UI!.Close<SaveForm>());
    }

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // Shows the values in play, not those in the file, which is read only on Load.
        _status!.Content = Texts.Get("Script/SaveNow", Wallet.Coins, PlayTime.Format(GameTime.UnscaledTime));
    }

    private void Write()
    {
        if (CoreMain.Save is not { } save)
        {
            Fail("there is no save component");
            return;
        }
        // One record feeds the file, the log line and the status text, so all three give the same
        // numbers.
        var progress = new Progress { Coins = Wallet.Coins, PlaySeconds = GameTime.UnscaledTime };
        try
        {
            // The listed exception types become a status message; any other type passes on to the
            // caller.
            save.BinarySave(FileName, progress);
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException or UnauthorizedAccessException or SerializationException or ArgumentException)
        {
            Fail("the save cannot be written: " + exception.Message);
            return;
        }
        var shown = Describe(progress);
        Log.Info("Sample: save written: " + shown);
        _status!.Content = Texts.Get("Script/SaveWritten", progress.Coins, PlayTime.Format(progress.PlaySeconds));
    }

    private void Load()
    {
        if (CoreMain.Save is not { } save)
        {
            Fail("there is no save component");
            return;
        }
        Progress? progress;
        try
        {
            // Null means there is no save and is reported as such, while a save that cannot be
            // read throws and counts as a failure.
            progress = save.BinaryLoad<Progress>(FileName);
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException or UnauthorizedAccessException or SerializationException or ArgumentException)
        {
            // The damaged file stays where it is; the coins in play are kept.
            Fail("the save cannot be read: " + exception.Message);
            return;
        }
        if (progress is null)
        {
            Log.Info("Sample: there is no save to load");
            _status!.Content = Texts.Get("Script/SaveNone");
            return;
        }
        // Only the coins go back into play, replacing the current amount; the loaded play time is
        // just displayed.
        Wallet.Set(progress.Coins);
        Log.Info("Sample: save loaded: " + Describe(progress));
        _status!.Content = Texts.Get("Script/SaveLoaded", progress.Coins, PlayTime.Format(progress.PlaySeconds));
    }

    /// <summary>
    /// The reason goes to the log only; the player sees one general text for every failure.
    /// </summary>
    private void Fail(string why)
    {
        Log.Error("Sample: " + why);
        _status!.Content = Texts.Get("Script/SaveFailed");
    }

    private static string Describe(Progress progress) => $"{progress.Coins} coins, play time {PlayTime.Format(progress.PlaySeconds)}";
}
