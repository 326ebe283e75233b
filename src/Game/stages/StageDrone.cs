using System.Collections;
using System.Numerics;
using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// The drone stage: the drone lifts the jar, the room slides away below it, and the player steers
/// it with two arrow buttons (or the Left and Right keys) through a falling field of obstacles.
/// An obstacle crashes it (game over); the goal brings the jar down again, open.
/// </summary>
public sealed class StageDrone : Component
{
    /// <summary>Game time of one frame of the speeds below: they are per 1/60 s.</summary>
    public const float StepSeconds = 1f / 60f;

    public SceneObject? JamDrone;
    public SceneObject? JamObj;
    public List<SceneObject?> DroneImg = new() { null, null, null };
    public Image? DronePlayer;
    public List<Image?> DronePlayerFace = new() { null, null };
    public SceneObject? InteriorsObj;
    public SceneObject? Room0BgObj;
    public Vector3 InteriorsInitPos;
    public Vector3 Room0BgInitPos;
    public SceneObject? DroneRimoconBtn;
    public float DroneMoveNum;
    public float DroneMoveSpeed = 0.025f;
    public float[] HashiPos = new float[2];
    public SceneObject? Enemies;
    /// <summary>The drone is flying (the enemies move); kept for the run, like the stage's other shared state.</summary>
    public static bool ActionFlag { get => actionFlag.Value; set => actionFlag.Value = value; }

    private static readonly RunValue<bool> actionFlag = new(nameof(ActionFlag));
    public float EnemySpeed = 0.025f;
    /// <summary>A flight has ended (crash or landing): later contacts start nothing.</summary>
    public bool FlightEndFlag;
    /// <summary>Played on the stage's audio source as the drone takes off.</summary>
    public AudioClip? TakeOffClip;

    private bool leftKey, rightKey;

    protected override void AfterClone() => HashiPos = (float[])HashiPos.Clone();

    protected override void Start()
    {
        HashiPos[0] = SceneObject.FindShown("LeftPos")?.Position.X ?? -3.8f;
        HashiPos[1] = SceneObject.FindShown("RightPos")?.Position.X ?? 3.8f;
        if (InteriorsObj is not null) InteriorsInitPos = InteriorsObj.Position;
        if (Room0BgObj is not null) Room0BgInitPos = Room0BgObj.Position;
        ActionFlag = false;
    }

    protected override void OnDestroy() => ActionFlag = false;

    protected override void Update()
    {
        // The menu (or a hint) open over the flight holds it: nothing moves, nothing is met.
        if (GameManager.instance is { PlayerPanelOpen: true }) return;
        SteerByKeys();
        // The speeds are per 1/60 s of game time, so the display's rate does not change the flight.
        float steps = Runtime.Current.Time.DeltaTime / StepSeconds;
        if (JamDrone is { } drone)
        {
            var p = drone.Position;
            float move = DroneMoveNum * steps;
            float x = p.X + move;
            if (x <= HashiPos[0]) x -= move;
            if (x >= HashiPos[1]) x -= move;
            if (x != p.X) drone.Position = new Vector3(x, p.Y, 0);
        }
        if (ActionFlag && Enemies is { } e)
        {
            var q = e.Position;
            e.Position = new Vector3(q.X, q.Y - EnemySpeed * steps, 0);
        }
    }

    /// <summary>The Left and Right keys work as the arrows while these are shown.</summary>
    private void SteerByKeys()
    {
        bool shown = DroneRimoconBtn is { ActiveInHierarchy: true };
        var input = Runtime.Current.Input;
        bool left = shown && input.KeyHeld("Left");
        bool right = shown && input.KeyHeld("Right");
        if (!shown) { leftKey = rightKey = false; return; }
        if (left != leftKey) { leftKey = left; PushRimoconBtn(left ? 0 : 1); }
        if (right != rightKey) { rightKey = right; PushRimoconBtn(right ? 2 : 3); }
    }

    /// <summary>0/1 the left arrow pressed/released, 2/3 the right arrow pressed/released.</summary>
    public void PushRimoconBtn(int key)
    {
        // A release that comes after the arrows were put away (the flight ended while it was held)
        // would set off a drone that an ending has stopped.
        if (DroneRimoconBtn is not { ActiveInHierarchy: true }) return;
        switch (key)
        {
            case 0: DroneMoveNum -= DroneMoveSpeed; Swap(0, 1); break;
            case 1: DroneMoveNum += DroneMoveSpeed; Swap(1, 0); break;
            case 2: DroneMoveNum += DroneMoveSpeed; Swap(0, 2); break;
            case 3: DroneMoveNum -= DroneMoveSpeed; Swap(2, 0); break;
        }
    }

    private void Swap(int hide, int show)
    {
        DroneImg[hide]?.SetActive(false);
        DroneImg[show]?.SetActive(true);
    }

    public IEnumerator PlayDrone()
    {
        JamDrone?.SetActive(true);
        JamObj?.SetActive(false);
        SceneObject.FindShown("RightBtn")?.SetActive(false);
        if (TakeOffClip != null) GetComponent<AudioSource>()?.PlayOneShot(TakeOffClip);
        yield return Wait.Seconds(1.5f);
        if (JamDrone is not null) Tween.MoveTo(JamDrone, new TweenArgs { Y = -1f, Time = 2f, Ease = "easeOutQuad" });
        yield return Wait.Seconds(2f);
        if (InteriorsObj is not null) Tween.MoveTo(InteriorsObj, new TweenArgs { Y = -12f, Time = 4f, Ease = "easeOutQuad" });
        if (Room0BgObj is not null) Tween.MoveTo(Room0BgObj, new TweenArgs { Y = -12f, Time = 4f, Ease = "easeOutQuad" });
        yield return Wait.Seconds(2f);
        // the pilot's portrait comes with the remote control, once the room has sunk away
        // (shown earlier it would stand over the table)
        SetEnabled(DronePlayer, true);
        SetEnabled(DronePlayerFace[0], true);
        DroneRimoconBtn?.SetActive(true);
        ActionFlag = true;
    }

    public IEnumerator CrashDrone()
    {
        FlightEndFlag = true;
        DroneRimoconBtn?.SetActive(false);
        DroneMoveNum = 0;
        DroneImg[1]?.SetActive(false);
        DroneImg[2]?.SetActive(false);
        SetEnabled(DronePlayerFace[0], false);
        SetEnabled(DronePlayerFace[1], true);
        yield return Wait.Seconds(4f);
        Enemies?.SetActive(false);
        PutRoomBack(1.2f);
        yield return Wait.Seconds(1.5f);
        if (JamDrone is not null)
        {
            JamDrone.Position = new Vector3(0, JamDrone.Position.Y, 0);
            JamDrone.GetComponent<Animator>()?.SetTrigger("Crash");
        }
        yield return Wait.Seconds(4f);
        SetEnabled(DronePlayerFace[1], false);
        SetEnabled(DronePlayer, false);
        GameManager.instance?.ShowGameOver(null);
    }

    public IEnumerator GoalDrone()
    {
        FlightEndFlag = true;
        DroneRimoconBtn?.SetActive(false);
        DroneMoveNum = 0;
        DroneImg[0]?.SetActive(true);
        DroneImg[1]?.SetActive(false);
        DroneImg[2]?.SetActive(false);
        Enemies?.SetActive(false);
        ActionFlag = false;
        if (JamDrone is not null) Tween.MoveTo(JamDrone, new TweenArgs { X = 0f, Y = 1f, Time = 2f, Ease = "easeOutQuad" });
        yield return Wait.Seconds(3f);
        var an = JamDrone?.GetComponent<Animator>();
        if (an != null) { an.Enabled = true; an.SetTrigger("Drop"); }
        yield return Wait.Seconds(3f);
        JamDrone?.SetActive(false);
        PutRoomBack(0.9f);
        yield return Wait.Seconds(1f);
        JamObj?.SetActive(true);
        JamObj?.GetComponent<Animator>()?.SetTrigger("Drone");
        yield return Wait.Seconds(2.5f);
        SetEnabled(DronePlayerFace[0], false);
        SetEnabled(DronePlayer, false);
        if (GameManager.instance is { } gm) gm.NekoGetFlag = true;
    }

    /// <summary>The room slides back up under the drone, in less time than the next step waits.</summary>
    private void PutRoomBack(float seconds)
    {
        if (InteriorsObj is not null) { Tween.Stop(InteriorsObj); Tween.MoveTo(InteriorsObj, new TweenArgs { Y = InteriorsInitPos.Y, Time = seconds, Ease = "easeOutQuad" }); }
        if (Room0BgObj is not null) { Tween.Stop(Room0BgObj); Tween.MoveTo(Room0BgObj, new TweenArgs { Y = Room0BgInitPos.Y, Time = seconds, Ease = "easeOutQuad" }); }
    }

    private static void SetEnabled(Image? img, bool on)
    {
        if (img != null) img.Enabled = on;
    }
}

/// <summary>The drone's sensor: an obstacle crashes it, the goal lands it; once a flight has ended nothing more.</summary>
public sealed class DroneManager : Component
{
    protected override void OnTriggerEnter(Collider2D other)
    {
        var stage = SceneObject.FindShown("StageDrone")?.GetComponent<StageDrone>();
        if (stage == null || stage.FlightEndFlag) return;
        var name = other.Object.Name;
        if (name == "Enemy")
        {
            StageDrone.ActionFlag = false;
            var an = GetComponent<Animator>();
            if (an != null) { an.Enabled = true; an.SetTrigger("Hit"); }
            stage.StartSequence(nameof(StageDrone.CrashDrone));
        }
        else if (name == "Goal")
        {
            stage.StartSequence(nameof(StageDrone.GoalDrone));
        }
    }
}
