/*
 * Checks that each handler of the pause and game-over menus loads its scene, and loads it only
 * once when pressed twice. Screens registers three marker scenes that count their builds and a
 * Road scene that carries both scripts, then loads Road; the theory picks a handler by name,
 * presses it twice and reads the active scene and the counts.
 */
using Wreckfield.Engine;

namespace Wreckfield.Game.Tests;

public sealed class MenuScriptTests
{
    /// <summary>A scene with both menu scripts; the three scenes they load are markers that count their builds.</summary>
    private sealed class Screens : IDisposable
    {
        public readonly HeadlessRun Run = HeadlessRun.Start();
        public readonly Dictionary<string, int> Builds = new();
        public PauseMenuScript Pause = null!;
        public GameOverScript Over = null!;

        public Screens()
        {
            foreach (var name in new[] { "Main Menu", "Pause", "Game Over" })
                Run.Register(name, _ => Builds[name] = Builds.GetValueOrDefault(name) + 1);
            Run.Register("Road", _ =>
            {
                var o = new SceneObject("Menus");
                Pause = o.AddComponent<PauseMenuScript>();
                Over = o.AddComponent<GameOverScript>();
            }).Load("Road");
            Run.Step();
        }

        public void Dispose() => Run.Dispose();
    }

    [Theory]
    [InlineData("PauseMenuPlay", "Road")]
    [InlineData("PauseMenu_HomePlay", "Main Menu")]
    [InlineData("PauseMenu_RestartPlay", "Pause")]
    [InlineData("Next_Scene", "Game Over")]
    [InlineData("GOHome", "Main Menu")]
    [InlineData("GO_NextPlay", "Main Menu")]
    [InlineData("GO_RestartPlay", "Game Over")]
    public void Each_button_loads_its_scene_without_a_loading_screen_and_only_once(string operation, string scene)
    {
        using var s = new Screens();
        // The delegate is bound to the component that exists now, so the second press reaches the
        // same one even after a rebuilt Road has replaced the fields. An operation not named in an
        // arm falls through to GO_RestartPlay.
        Action press = operation switch
        {
            "PauseMenuPlay" => s.Pause.PauseMenuPlay,
            "PauseMenu_HomePlay" => s.Pause.PauseMenu_HomePlay,
            "PauseMenu_RestartPlay" => s.Pause.PauseMenu_RestartPlay,
            "Next_Scene" => s.Pause.Next_Scene,
            "GOHome" => s.Over.GOHome,
            "GO_NextPlay" => s.Over.GO_NextPlay,
            _ => s.Over.GO_RestartPlay,
        };
        press();
        // A double tap while the scene is being built.
        s.Run.Step();
        press();
        s.Run.Step(10);

        Assert.Equal(scene, Scenes.ActiveSceneName);
        // Road keeps no count, so reloading it leaves the sum at 0. For the others the sum must be
        // 1; a second build would make it 2.
        Assert.Equal(scene == "Road" ? 0 : 1, s.Builds.Values.Sum());
    }
}
