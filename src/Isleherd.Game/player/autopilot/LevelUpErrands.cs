using System.Numerics;
using Isleherd.Engine.UI;

namespace Isleherd.Game;

/// <summary>
/// Closes the level-up panel as a player would: he stops, looks at the new level for a moment, then
/// presses its OK button. Until then no other errand moves him.
/// </summary>
public sealed class CloseLevelUpErrand : AutopilotErrand
{
    /// <summary>Seconds of game time the panel is looked at before OK is pressed.</summary>
    public const float LookFor = 1.5f;
    /// <summary>Seconds of pressing after which he plays on with the card up (a host that does not feed his finger).</summary>
    public const float GiveUpAfter = 2f;

    private double _shownAt = double.NaN;

    public override Vector3? Goal(AutopilotView view)
    {
        var panel = CowPanel.instance?.Panel;
        if (panel == null || !panel.ActiveInHierarchy)
        {
            _shownAt = double.NaN;
            return null;
        }
        var now = view.Scene!.Loop.Time.TimeAsDouble;
        if (double.IsNaN(_shownAt)) _shownAt = now;
        if (now - _shownAt >= LookFor + GiveUpAfter) return null;
        if (now - _shownAt >= LookFor && panel.GetComponentInChildren<Button>() is { IsClickable: true } ok) view.Press(ok);
        return view.At;
    }
}
