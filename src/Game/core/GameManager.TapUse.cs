using System.Numerics;
using CatJar.Platform;

namespace CatJar.Game;

// Tap-to-use: for players who find long drags hard. A tap on an item in the bar selects it (it
// lifts and glows); a tap in the room then uses it on what is there, through the same dispatch
// as a drop. A second tap on the item, Escape, or a tap on empty floor lets it go; the keys 1
// to 5 select the bar's places. Dragging is unchanged.
public sealed partial class GameManager
{
    /// <summary>The selected place of the item bar, −1 when none is selected.</summary>
    public int SelectedItemNum = -1;
    /// <summary>The glow drawn behind the selected item.</summary>
    public SceneObject? SelectGlow;
    /// <summary>A clear layer over the room, shown while an item is selected: it takes the room's
    /// taps, so that a tap uses the item instead of pressing what lies there.</summary>
    public SceneObject? UseCatcher;

    /// <summary>How far the selected item rises above its place (canvas units).</summary>
    private const float LiftUnits = 26f;
    /// <summary>A press on a slot that never moves further than this (world units) is a tap.</summary>
    private const float TapSlop = 0.25f;

    private Vector2 pressPoint;
    private float pressReach;
    private bool wasSelected;
    private Vector3[]? slotHomes;

    private Vector3 SlotHome(int i)
    {
        slotHomes ??= ItemListPos.Select(s => s?.LocalPosition ?? Vector3.Zero).ToArray();
        return slotHomes[i];
    }

    private static Vector2 PointerWorld()
    {
        var rt = Runtime.Current;
        return rt.Camera.ScreenToWorld(rt.Input.PointerPosition);
    }

    /// <summary>Selects the item in place i (0..4); selecting the selected one again lets it go.
    /// An empty place selects nothing.</summary>
    public void SelectItem(int i)
    {
        if (i < 0 || i > 4) return;
        if (SelectedItemNum == i)
        {
            Deselect();
            return;
        }
        Deselect();
        if (string.IsNullOrEmpty(ItemList[i])) return;
        SelectedItemNum = i;
        var slot = ItemListPos[i];
        if (slot is not null) slot.LocalPosition = SlotHome(i) + new Vector3(0, LiftUnits, 0);
        if (SelectGlow is not null)
        {
            var home = SlotHome(i);
            SelectGlow.LocalPosition = new Vector3(home.X, home.Y + LiftUnits, 0);
            SelectGlow.SetActive(true);
        }
        UseCatcher?.SetActive(true);
    }

    /// <summary>Lets the selected item go; true when one was selected.</summary>
    public bool Deselect()
    {
        if (SelectedItemNum == -1) return false;
        var slot = ItemListPos[SelectedItemNum];
        if (slot is not null) slot.LocalPosition = SlotHome(SelectedItemNum);
        SelectedItemNum = -1;
        SelectGlow?.SetActive(false);
        UseCatcher?.SetActive(false);
        return true;
    }

    /// <summary>The catcher's pointer-up: the selected item is used on the drop target under the
    /// pointer. A refused combination keeps it selected; a tap on empty floor lets it go; a tap on
    /// something that takes no items lets it go and presses that thing.</summary>
    public void TapUseItem()
    {
        if (SelectedItemNum == -1)
        {
            UseCatcher?.SetActive(false);
            return;
        }
        var world = PointerWorld();
        var target = DropTargetAt(world);
        if (target is not null && NekoGetFlag && target.GetComponent<JamManager>() is { } jar)
        {
            // the cat can be taken: a tap on its jar takes it, whatever is in hand
            Deselect();
            jar.TapJam();
            return;
        }
        if (target is not null)
        {
            int i = SelectedItemNum;
            if (!UseItem(ItemList[i], target.Name)) return; // refused: still selected, in its place
            Deselect();
            ItemList[i] = "";
            var img = SlotImage(i);
            if (img != null) img.Enabled = false;
            ResetItemList();
            return;
        }
        Deselect();
        // UseCatcher is hidden now: what lies under the pointer takes the tap.
        var ui = Runtime.Current.TryGet<GameHost>()?.Ui;
        if (ui?.HandlerAt(world) is Button b && IsInRoom(b.Object)) b.Click();
    }

    private bool IsInRoom(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (ReferenceEquals(p, RoomPanels)) return true;
        return false;
    }

    /// <summary>The room object with a drop collider under the world point, the one drawn on top
    /// when several are; null when there is none.</summary>
    public SceneObject? DropTargetAt(Vector2 world)
    {
        if (RoomPanels is null) return null;
        SceneObject? top = null;
        Span<Vector2> box = stackalloc Vector2[4];
        foreach (var o in RoomPanels.SelfAndDescendants())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.GetComponents<Collider2D>())
            {
                if (!c.IsActiveAndEnabled) continue;
                c.WorldCorners(box);
                if (Inside(box, world)) top = o;
            }
        }
        return top;
    }

    private static bool Inside(ReadOnlySpan<Vector2> q, Vector2 p)
    {
        bool? sign = null;
        for (int k = 0; k < 4; k++)
        {
            var a = q[k];
            var b = q[(k + 1) % 4];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (MathF.Abs(cross) < 1e-9f) continue;
            bool s = cross > 0;
            if (sign is null) sign = s;
            else if (sign != s) return false;
        }
        return true;
    }

    /// <summary>Keys 1 to 5 select the bar's places while play goes on.</summary>
    private void SelectByKeys()
    {
        var input = Runtime.Current.Input;
        if (input.KeysPressed.Count == 0) return;
        if (BtnGuardPanel is { ActiveInHierarchy: true } || GameUIs is { ActiveInHierarchy: false }) return;
        for (int k = 1; k <= 5; k++)
            if (input.KeyPressed(k.ToString())) SelectItem(k - 1);
    }
}
