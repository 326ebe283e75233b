using System.Collections;
using System.Numerics;
using CatJar.Platform;

namespace CatJar.Game;

// The room props: small pieces the rooms carry, each bound to the taps of its own objects.
// Every instance keeps its own flags for as long as its object lives.

/// <summary>A cabinet with a door and a bottom compartment that open and close on each tap.</summary>
public sealed class Chest : Component
{
    public SceneObject? Door;
    public bool DoorFlag;
    public SceneObject? Bottom;
    public bool BottomFlag;
    public AudioClip? TanseClip;

    public void OpenChestDoor()
    {
        Props.PlayOnce(this, TanseClip);
        DoorFlag = !DoorFlag;
        Door?.SetActive(DoorFlag);
    }

    public void OpenChestBottom()
    {
        Props.PlayOnce(this, TanseClip);
        BottomFlag = !BottomFlag;
        Bottom?.SetActive(BottomFlag);
    }
}

/// <summary>A chest of drawers: one flag for all drawers, so only one stands open at a time.
/// While one stands open, a tap on another rattles it (when the room names its closed drawers),
/// so the player sees it is stuck until the open one is shut.</summary>
public sealed class Tanse : Component
{
    public List<SceneObject?> TanseDoor = new() { null, null, null };
    public bool TanseOpenFlag;
    public AudioClip? TanseClip;
    /// <summary>Entry k: drawer k drawn closed, the one that rattles (optional).</summary>
    public List<SceneObject?> ClosedDrawers = new();
    public AudioClip? RattleClip;

    public void OpenTanseDoor(int key)
    {
        if (TanseOpenFlag)
        {
            Rattle(key);
            return;
        }
        Props.PlayOnce(this, TanseClip);
        TanseDoor[key]?.SetActive(true);
        TanseOpenFlag = true;
    }

    public void CloseTanseDoor(int key)
    {
        Props.PlayOnce(this, TanseClip);
        TanseDoor[key]?.SetActive(false);
        TanseOpenFlag = false;
    }

    private void Rattle(int key)
    {
        var drawer = key >= 0 && key < ClosedDrawers.Count ? ClosedDrawers[key] : null;
        if (drawer is null || Tween.IsTweening(drawer)) return;
        Props.PlayOnce(this, RattleClip);
        Tween.ShakeRotation(drawer, new TweenArgs { Amount = 4f, Time = 0.35f });
    }
}

/// <summary>A cooler box whose two doors each swap between two pictures.</summary>
public sealed class CoolerBox : Component
{
    public List<SceneObject?> TopDoor = new() { null, null };
    public List<SceneObject?> BottomDoor = new() { null, null };

    public void PushTopDoor(int key) => Swap(TopDoor, key);
    public void PushBottomDoor(int key) => Swap(BottomDoor, key);

    private static void Swap(List<SceneObject?> door, int key)
    {
        door[0]?.SetActive(key != 0);
        door[1]?.SetActive(key == 0);
    }
}

/// <summary>Kitchen cupboard doors: entry k of both lists is door k, drawn open and drawn closed.</summary>
public sealed class Kitchen : Component
{
    public List<SceneObject?> DoorObj = new();
    public List<SceneObject?> CloseDoorObj = new();

    public void PushCloseDoor(int key)
    {
        CloseDoorObj[key]?.SetActive(false);
        DoorObj[key]?.SetActive(true);
    }

    public void PushOpenDoor(int key)
    {
        DoorObj[key]?.SetActive(false);
        CloseDoorObj[key]?.SetActive(true);
    }
}

/// <summary>A window that opens and closes on each tap through its animation bool "OpenWindow".</summary>
public sealed class RightWindow : Component
{
    public bool OpenWindowFlag;
    public AudioClip? WindowClip;

    public void OpenWindow()
    {
        Props.PlayOnce(this, WindowClip);
        OpenWindowFlag = !OpenWindowFlag;
        Object.GetComponent<Animator>()?.SetBool("OpenWindow", OpenWindowFlag);
    }
}

/// <summary>A cushion that slides aside once, 0.6 units to the left, and stays there.</summary>
public sealed class Cushion : Component
{
    public bool MoveFlag;

    public void PushMe()
    {
        if (MoveFlag) return;
        Tween.MoveBy(Object, Props.LocalOffset(Object, new Vector2(-0.6f, 0), 1f));
        MoveFlag = true;
    }
}

/// <summary>A lamp top that lifts on a tap, stays up a moment and drops back; 1.5 s in all.</summary>
public sealed class LightTop : Component
{
    public bool TapFlag;

    public void PushMe()
    {
        if (TapFlag) return;
        TapFlag = true;
        StartSequence(MoveMe());
    }

    public IEnumerator MoveMe()
    {
        Tween.MoveBy(Object, Props.LocalOffset(Object, new Vector2(0, 0.8f), 0.5f));
        yield return Wait.Seconds(1f);
        Tween.MoveBy(Object, Props.LocalOffset(Object, new Vector2(0, -0.8f), 0.5f));
        yield return Wait.Seconds(0.5f);
        TapFlag = false;
    }
}

/// <summary>A halo that turns one degree a frame about the axis out of the screen.</summary>
public sealed class GokouManager : Component
{
    protected override void Update() => Object.LocalRotation += 1f;
}

internal static class Props
{
    public static void PlayOnce(Component c, AudioClip? clip)
    {
        if (clip != null) c.GetComponent<AudioSource>()?.PlayOneShot(clip);
    }

    /// <summary>Tween arguments for a move by a world-unit offset, given in the parent's space
    /// (the rooms sit on a canvas, where one world unit is a hundred canvas units).</summary>
    public static TweenArgs LocalOffset(SceneObject o, Vector2 world, float seconds)
    {
        var local = world;
        if (o.Parent is { } parent)
        {
            var m = parent.WorldToLocal;
            local = Vector2.Transform(world, m) - Vector2.Transform(Vector2.Zero, m);
        }
        return new TweenArgs { X = local.X, Y = local.Y, Time = seconds };
    }
}

/// <summary>Plays a sound resource once on the object's audio source; room animations call it from their events.</summary>
public sealed class RoomSound : Component
{
    public void PlaySe(string clip)
    {
        var c = Resources.LoadSound(clip);
        if (c != null) GetComponent<AudioSource>()?.PlayOneShot(c);
    }
}
