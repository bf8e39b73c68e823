using System.Globalization;
using Engine.Logging;
using Engine.UI;
using Tavik.Framework.Runtime;
using Tavik.Framework.Runtime.Definition;
using Tavik.Framework.Runtime.HotFix;
using Tavik.Framework.Runtime.Localization;
using Tavik.Framework.Runtime.UI;

namespace Orvane.UI;

/// <summary>
/// Opened with a top switch: the main menu hides while it shows and comes back when it closes. Switches the language
/// through the localization component and sets the music volume and the sound on or off through the audio component,
/// storing them in the settings store under the framework's keys, so the next start restores them.
/// </summary>
public sealed class SettingsForm : UIFormBase
{
    /// <summary>One press of a volume button changes the music volume by this much.</summary>
    public const float VolumeStep = 0.1f;

    private Text? _musicValue;
    private Text? _soundValue;

    public override void InstallField()
    {
        _musicValue = FormWidgets.Find<Text>(Transform, "Panel/MusicValue");
        _soundValue = FormWidgets.Find<Text>(Transform, "Panel/SoundToggle/Label");
        FormWidgets.Button(Transform, "Panel/Chinese").OnClick.AddListener(() => ChangeLanguage(Language.ChineseSimplified));
        FormWidgets.Button(Transform, "Panel/English").OnClick.AddListener(() => ChangeLanguage(Language.English));
        FormWidgets.Button(Transform, "Panel/MusicDown").OnClick.AddListener(() => ChangeMusicVolume(-VolumeStep));
        FormWidgets.Button(Transform, "Panel/MusicUp").OnClick.AddListener(() => ChangeMusicVolume(VolumeStep));
        FormWidgets.Button(Transform, "Panel/SoundToggle").OnClick.AddListener(ToggleSound);
        FormWidgets.Button(Transform, "Back").OnClick.AddListener(() => CoreHotFix.UI!.Close<SettingsForm>());
    }

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        ShowValues();
    }

    private void ChangeLanguage(Language language)
    {
        if (CoreMain.Loc is not { } loc)
        {
            Log.Warning("Sample: there is no localization component; the language stays");
            return;
        }
        // The button of the language already shown changes nothing, as a selected option would.
        if (loc.Language == language)
        {
            Log.Info("Sample: language stays " + language);
            return;
        }
        loc.ChangeLanguage(language, () =>
        {
            if (loc.Language != language)
            {
                return;
            }
            Log.Info("Sample: language changed to " + language);
            if (Transform.SceneObject.IsAlive)
            {
                ShowValues();
            }
        });
    }

    private void ChangeMusicVolume(float step)
    {
        if (CoreMain.Audio is not { } audio)
        {
            Log.Warning("Sample: there is no audio component; the music volume stays");
            return;
        }
        // Whole steps, so ten presses always reach 0 or 1 exactly.
        var volume = Math.Clamp(MathF.Round((audio.RawMusicVolume + step) * 10f) / 10f, 0f, 1f);
        audio.MusicVolume = volume;
        CoreMain.Setting?.SetFloat(Constant.Setting.MusicVolume, volume);
        CoreMain.Setting?.Save();
        Log.Info("Sample: music volume " + Percent(volume));
        ShowValues();
    }

    private void ToggleSound()
    {
        if (CoreMain.Audio is not { } audio)
        {
            Log.Warning("Sample: there is no audio component; the sound stays");
            return;
        }
        audio.SoundMute = !audio.SoundMute;
        CoreMain.Setting?.SetBool(Constant.Setting.SoundMuted, audio.SoundMute);
        CoreMain.Setting?.Save();
        Log.Info(audio.SoundMute ? "Sample: sound off" : "Sample: sound on");
        ShowValues();
    }

    private void ShowValues()
    {
        var audio = CoreMain.Audio;
        _musicValue!.Content = audio is null ? "-" : Percent(audio.RawMusicVolume);
        _soundValue!.Content = Texts.Get(audio is { SoundMute: true } ? "Script/Off" : "Script/On");
    }

    private static string Percent(float volume) => (volume * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";
}
