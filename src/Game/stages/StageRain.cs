using System.Numerics;
using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// The weather stage: marks on the TV decide today's weather; in the rain the people outside
/// take umbrellas from the stand.
/// </summary>
public sealed class StageRain : Component
{
    public SceneObject[] TVWaku = new SceneObject[2];
    public SceneObject[] TenkiMark = new SceneObject[2];
    public int[] MarkPosNum = { 0, 1 };
    public bool AmeFlag;
    public SceneObject? AmeHaikei;
    public SceneObject[] KasaBtn = new SceneObject[6];
    public SceneObject[] KasaImg = new SceneObject[6];
    public int KasaNum = 5;
    public SceneObject[] KasaHiraki = new SceneObject[2];
    public Collider2D[] SotoManCol = new Collider2D[2];
    public Image[] StandImg = new Image[2];

    protected override void AfterClone()
    {
        MarkPosNum = (int[])MarkPosNum.Clone();
        taken = new List<int>(taken);
    }

    /// <summary>Mark MarkNum (0 sun, 1 rain) placed in frame WakuNum (0 today, 1 tomorrow).</summary>
    public void SetMarkTV(int MarkNum, int WakuNum)
    {
        var mark = TenkiMark[MarkNum];
        var frame = TVWaku[WakuNum];
        mark?.SetActive(true);
        if (mark is not null && frame is not null) mark.Position = frame.Position;
        MarkPosNum[MarkNum] = WakuNum;
        SetCollider(frame, false);
        if (MarkNum == 1 && WakuNum == 0) AmeFlag = true;
    }

    /// <summary>Mark key leaves its frame. The same tap picks the mark up first; with the item list
    /// full the mark stays on the TV, and so does its frame's state.</summary>
    public void PushTenkiMark(int key)
    {
        if (TenkiMark[key] is { } mark && mark.ActiveSelf) return;
        SetCollider(TVWaku[MarkPosNum[key]], true);
        if (key == 1) AmeFlag = false;
    }

    /// <summary>Key not 0: the rain outside is hidden; key 0: shown again if it rains.</summary>
    public void IdoRoom3(int key)
    {
        if (AmeHaikei is null) return;
        if (key != 0) AmeHaikei.LocalScale = new Vector3(0, 0, 1);
        else if (AmeFlag) AmeHaikei.LocalScale = new Vector3(1, 1, 1);
    }

    /// <summary>A tap on the umbrella standing in slot i: that one is taken (with the item list
    /// full it stays, and the list says so).</summary>
    public void PushKasa(int i)
    {
        var gm = GameManager.instance;
        if (gm == null || i < 0 || i >= KasaImg.Length || KasaImg[i] is not { ActiveSelf: true }) return;
        if (!string.IsNullOrEmpty(gm.ItemList[4]))
        {
            gm.NoGetItemPanel?.SetActive(true);
            return;
        }
        tapped = i;
        gm.AddToList("Kasa");
        tapped = -1;
    }

    /// <summary>The slot of the umbrella being picked up by a tap, −1 when none is.</summary>
    private int tapped = -1;
    /// <summary>The slots the umbrellas out of the stand were taken from, the last one last.</summary>
    private List<int> taken = new();

    /// <summary>An umbrella leaves the stand: the one tapped, else the one standing last.</summary>
    public void GetKasa()
    {
        int i = tapped;
        if (i < 0) for (int k = KasaImg.Length - 1; k >= 0 && i < 0; k--) if (KasaImg[k] is { ActiveSelf: true }) i = k;
        if (i < 0) return;
        KasaImg[i]?.SetActive(false);
        taken.Add(i);
        KasaNum--;
    }

    /// <summary>An umbrella returns to the stand, into the slot the last one was taken from.</summary>
    public void SetKasa()
    {
        if (taken.Count == 0) return;
        int i = taken[^1];
        taken.RemoveAt(taken.Count - 1);
        KasaNum++;
        KasaImg[i]?.SetActive(true);
        KasaBtn[i]?.SetActive(true);
    }

    /// <summary>Person key (0 the old man, 1 the passer-by) takes the umbrella and opens it.</summary>
    public void WatasuKasa(int key)
    {
        KasaHiraki[key]?.SetActive(true);
        if (SotoManCol[key] != null) SotoManCol[key].Enabled = false;
        if (StandImg[key] != null) StandImg[key].Enabled = false;
    }

    private static void SetCollider(SceneObject? o, bool on)
    {
        var c = o?.GetComponent<Collider2D>();
        if (c != null) c.Enabled = on;
    }
}
