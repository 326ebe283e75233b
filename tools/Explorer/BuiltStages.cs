namespace CatJar.Explorer;

/// <summary>
/// The stages that are built and must stay solvable, with the bounds their search gets in CI.
/// Add a stage here when its room lands; `--all` and the CI test explore exactly this table.
/// </summary>
public static class BuiltStages
{
    /// <param name="Bounded">The whole search does not fit CI: it may stop at its bounds (its dead ends are
    /// then "unknown"), but the clear must be found and no state explored may be a fault.</param>
    public sealed record Entry(int Stage, int MaxStates, double MaxSeconds, bool Bounded = false);

    public static readonly Entry[] All =
    {
        new(0, 2000, 120),  // Tebukuro
        new(1, 2000, 120),  // Danbel
        new(2, 2000, 120),  // Hammer
        new(3, 2000, 120),  // Pistol
        new(4, 4000, 180),  // Sword
        new(5, 7000, 300),  // Dynamite: about 1300 states since its decoys, drawers and window answer taps
        new(6, 4000, 180),  // Pistol2
        new(7, 2000, 120),  // Balloon
        new(8, 6000, 900),  // TubeJam: about 4400 states, its drawer, cabinet, window and PC open and shut on every tap
        new(9, 2000, 150),  // Taihou
        new(10, 2000, 120), // Shoukan
        new(11, 2000, 150), // Magician
        new(12, 3000, 180), // BBAPistol
        new(13, 2000, 120), // Kajiya
        new(14, 2000, 120), // Mario
        new(15, 1000, 150), // Drone: about 350 states, the flight held in 1 s presses on a grid of time
        // Rain: its umbrellas, marks, TV, window and shoe cupboard pass 22,000 states after 18 moves (still
        // growing by a fifth a move, no fault; 1,660 s on 6 games); CI searches its first moves and requires its clear
        new(16, 2500, 300, Bounded: true),
        new(17, 4000, 300), // Traktor: about 2500 states
        new(18, 2000, 150), // Battle: about 660 states
        new(19, 50, 180),   // Last: five states; the finale ends at the title
    };
}
