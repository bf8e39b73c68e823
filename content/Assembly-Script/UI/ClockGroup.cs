using Engine.Time;
using Engine.UI;
using Orvane.Game;
using Tavik.Framework.Runtime.UI;

namespace Orvane.UI;

/// <summary>A widget group that shows the play time, updated every frame while its object lives.</summary>
public sealed class ClockGroup : UIGroupBase
{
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
        _text.Content = PlayTime.Format(seconds);
    }
}
