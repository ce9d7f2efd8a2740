namespace Wreckfield.Game;

/// <summary>
/// The game's leaderboards and achievements as the game-services console knows them: the
/// identifiers it issued, and the names and goals the screens show.
/// </summary>
public static class ServicesCatalogue
{
    public sealed record Board(string Id, string Title, long RivalScale);

    /// <summary>An achievement; <see cref="Steps"/> above 0 makes it incremental (unlocked at that many steps).</summary>
    public sealed record Achievement(string Id, string Title, string Goal, int Steps = 0);

    public static readonly Board BestScore = new("CgkIwf_lb_best_score", "BEST MATCH SCORE", 900);
    public static readonly Board RivalsWrecked = new("CgkIwf_lb_rivals_wrecked", "RIVALS WRECKED IN A MATCH", 6);

    public static readonly Board[] Boards = [BestScore, RivalsWrecked];

    public static readonly Achievement FirstMatch = new("CgkIwf_ach_first_match", "Rookie", "Finish your first match.");
    public static readonly Achievement FirstWin = new("CgkIwf_ach_first_win", "Top of the Heap", "Finish a rank match in first place.");
    public static readonly Achievement FlagWin = new("CgkIwf_ach_flag_win", "Flag Bearer", "Win a flag match.");
    public static readonly Achievement Wrecker = new("CgkIwf_ach_wrecker", "Wrecking Crew", "Wreck 50 rival cars.", 50);
    public static readonly Achievement Veteran = new("CgkIwf_ach_veteran", "Arena Veteran", "Play 25 matches.", 25);

    public static readonly Achievement[] Achievements = [FirstMatch, FirstWin, FlagWin, Wrecker, Veteran];
}
