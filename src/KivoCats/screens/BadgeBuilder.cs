/*
 * Builds a small tree under a button: a holder with the NotificationCount, a dot image in it and a
 * number label on the dot.
 */
using System.Numerics;
using KivoCats.Economy;
using KivoCats.Engine.Core;

namespace KivoCats.Screens;

/// <summary>Puts a counting badge on the top right corner of a button.</summary>
public static class BadgeBuilder
{
    public static NotificationCount Add(ScreenKit kit, GameObject button, NotificationType type, bool showNumber = true)
    {
        var holder = ScreenKit.Box("badge " + type, button.transform, new Vector2(1f, 1f), new Vector2(64, 64), new Vector2(-14, -14));
        var dot = ScreenKit.Full("dot", holder.transform);
        kit.Image(dot, "Ui/badge");
        var number = kit.Label("number", dot.transform, "0", 36, ScreenKit.White, new Vector2(0.5f, 0.5f), new Vector2(64, 50), new Vector2(0, 2), title: true);
        // The counter sits on the holder, outside the dot, so switching the dot off leaves the
        // counter's own object active.
        return holder.AddComponent(new NotificationCount { type = type, showNumber = showNumber, badge = dot, number = number });
    }
}
