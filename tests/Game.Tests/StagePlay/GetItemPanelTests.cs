using System.Numerics;
using CatJar.Platform;

namespace CatJar.Game.Tests.StagePlay;

/// <summary>
/// The got-item, hands-full and "no video" panels pop in; their OK takes a tap anywhere on the
/// place where it settles from the first frame on, however soon and however long the player presses.
/// </summary>
public class GetItemPanelTests
{
    [Theory]
    [InlineData("GetItemPanel", "CloseGetItemBtn")]
    [InlineData("NoGetItemPanel", "CloseNoGetItemBtn")]
    [InlineData("noZaikoPanel", "OkBtn")]
    public void OkTappedWhereItSettlesIsTakenDuringThePopIn(string panel, string ok)
    {
        using var play = Play.Real(0);
        Open(play, panel);
        play.Wait(1);
        // the OK at rest: its centre and points near its corners
        var o = play.Ui(panel).Find(ok) ?? play.Ui(panel).Find("Card/" + ok)!;
        var rect = o.GetComponent<RectTransform>()!;
        var m = o.LocalToWorld;
        var min = Vector2.Transform(rect.Min, m);
        var max = Vector2.Transform(rect.Max, m);
        var size = max - min;
        var points = new[] { new Vector2(0.5f, 0.5f), new(0.1f, 0.15f), new(0.9f, 0.15f), new(0.1f, 0.85f), new(0.9f, 0.85f) }
            .Select(f => min + f * size).ToArray();
        play.Do("key Escape");
        Assert.False(play.Ui(panel).ActiveSelf);

        var missed = new List<string>();
        foreach (var p in points)
        foreach (var after in new[] { 0, 1, 2, 4, 8 })
        foreach (var hold in new[] { 1, 3, 6, 12 })
        {
            Open(play, panel);
            play.Frames(after);
            var screen = play.Rt.Camera.WorldToScreenPoint(p);
            play.Rt.Input.PointerDown(screen);
            play.Frames(hold);
            play.Rt.Input.PointerUp(screen);
            play.Frames(1);
            if (play.Ui(panel).ActiveSelf)
            {
                missed.Add($"at {p} pressed {after} frames after it opened, held {hold}");
                play.Do("key Escape");
            }
        }
        Assert.Empty(missed);
    }

    /// <summary>Opens the panel as play does: a pickup, a pickup with five items held, or (the
    /// "no video" notice) as the ad manager shows it.</summary>
    private static void Open(Play play, string panel)
    {
        for (int i = 0; i < 5; i++) play.GM.ItemList[i] = panel == "NoGetItemPanel" ? "Hammer" : "";
        if (panel == "NoGetItemPanel") play.GM.PushItem("Tebukuro");
        else if (panel == "noZaikoPanel") play.GM.noZaikoPanel!.SetActive(true);
        else play.Do("give Hammer");
        Assert.True(play.Ui(panel).ActiveSelf);
    }
}
