using System.Collections;
using CatJar.Platform;

namespace CatJar.Game;

// The reactions of the weather, tractor and battle stages.
public sealed partial class UseItemManager
{
    // ------------------------------------------------------------------ 16 Rain

    /// <summary>The remote turns the TV on: the forecast lights up.</summary>
    public IEnumerator RemoconTV()
    {
        Show("/Room0/Interiors/TV/BG"); ColliderOff("/Room0/Interiors/TV");
        yield break;
    }

    public IEnumerator HareMarkTodayCol() { StageScript<StageRain>("StageRain")?.SetMarkTV(0, 0); yield break; }
    public IEnumerator AmeMarkTodayCol() { StageScript<StageRain>("StageRain")?.SetMarkTV(1, 0); yield break; }
    public IEnumerator HareMarkTomorrowCol() { StageScript<StageRain>("StageRain")?.SetMarkTV(0, 1); yield break; }
    public IEnumerator AmeMarkTomorrowCol() { StageScript<StageRain>("StageRain")?.SetMarkTV(1, 1); yield break; }

    // ------------------------------------------------------------------ 17 Traktor

    /// <summary>The grandmother puts on the straw hat.</summary>
    public IEnumerator MugiwaraBBA()
    {
        Trigger("/Room1/BBA", "Mugi");
        yield break;
    }

    /// <summary>The eraser rubs the painted arrow off the road, leaving it bare.</summary>
    public IEnumerator EraserYa0()
    {
        GuardOn(); Trigger("/Room2/Traktors", "Eraser");
        yield return Wait(3f);
        Show("/Room2/RoadCol"); Destroy("/Room2/Traktors/Ya0"); GuardOff();
    }

    /// <summary>A chalk arrow on the bare road: the tractors follow it, all the way to the jar.</summary>
    public IEnumerator ChalkWhiteRoadCol()
    {
        GuardOn(); Trigger("/Room2/Traktors", "Chalk");
        yield return Wait(9f);
        WallLeft(); WallLeft(); Trigger("/Room0/Jam", "Traktor");
        yield return Wait(8f);
        CatReachable(); GuardOff();
    }

    // ------------------------------------------------------------------ 18 Battle

    public IEnumerator OjisanTekiStand() { StageScript<StageBattle>("StageBattle")?.SetOjisan(); yield break; }
    public IEnumerator LolipopPlayerStand() { StageScript<StageBattle>("StageBattle")?.SetPlayerItem(0); yield break; }
    public IEnumerator GoldCardPlayerStand() { StageScript<StageBattle>("StageBattle")?.SetPlayerItem(1); yield break; }
    public IEnumerator BalloonPlayerStand() { StageScript<StageBattle>("StageBattle")?.SetPlayerItem(2); yield break; }
}
