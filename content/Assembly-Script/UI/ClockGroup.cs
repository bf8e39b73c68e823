using Engine.Time;
using Engine.UI;
using Orvane.Game;
using Tavik.Framework.Runtime.UI;

namespace Orvane.UI;

/// <summary>A widget group that shows the play time, updated every frame while its object lives.</summary>
public sealed class ClockGroup : UIGroupBase
{
    // The clock's characters are formatted here and handed to the widget, so a new second makes no string.
    private readonly char[] _characters = new char[PlayTime.MaxLength];
    private Text? _text;
    private int _shownSeconds = -1;

    public override void InstallField() => _text = SceneObject.GetComponent<Text>();

    public override void OnUpdate()
    {
        var seconds = (int)GameTime.UnscaledTime;
        if (_text is null || seconds == _shownSeconds)
        {
            return;
        }
        _shownSeconds = seconds;
        PlayTime.TryFormat(seconds, _characters, out var written);
        _text.SetCharacters(_characters.AsSpan(0, written));
    }
}
