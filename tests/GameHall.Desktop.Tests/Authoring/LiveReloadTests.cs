/*
 * Edits template-written Lua scripts on disk while the app runs with the same content folder as
 * its development content, and checks which facade is replaced. InitializeAsync writes a hall and
 * a game, makes an installation from them and starts the app. Each test then saves a change
 * through Edit, steps the app with WaitUntil until the counters of Reload move, and compares
 * facade objects and on-screen text from before and after. Those counters are compared with
 * absolute numbers, so each test relies on them starting at zero.
 */
using GameHall.Authoring;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Shell.Authoring;
using LuaFramework;
using Xunit.Abstractions;

namespace GameHall.Desktop.Tests.Authoring;

/// <summary>
/// Development mode on a hall and a game from the template: scripts read as plain files from the content
/// folder, a saved change restarts the facade through the shell's restart road, a broken save does not.
/// </summary>
public sealed class LiveReloadTests(ITestOutputHelper output) : IAsyncLifetime
{
    private readonly AuthoringFixture _fx = new();
    private TestInstallation? _installation;
    private TestApp? _app;

    /// <summary>
    /// Usable only once InitializeAsync has assigned the app; xUnit awaits that before the test
    /// body runs.
    /// </summary>
    private TestApp App => _app!;

    public async Task InitializeAsync()
    {
        // Written before the installation is created, because that is built from the content
        // folder as it stands at the call.
        TemplateWriter.WriteGame("mygame", _fx.Content);
        _installation = await TestInstallation.CreateAsync(_fx.Content, Path.Combine(_fx.Root, "work"));
        // DevContent is the very folder Edit writes to, which is how a save in a test reaches the
        // running app.
        _app = new TestApp(new TestAppOptions(_installation.Installation, _installation.NewDataRoot()) { DevContent = _fx.Content });
        _app.Start();
        Assert.True(App.WaitUntil(() => App.Ready, 30), "the hall did not start");
    }

    /// <summary>
    /// The fixture goes last: its Dispose deletes the root folder, which holds the installation's
    /// work folder.
    /// </summary>
    public async Task DisposeAsync()
    {
        _app?.Dispose();
        if (_installation is not null)
            await _installation.DisposeAsync();
        _fx.Dispose();
    }

    /// <summary>
    /// A missing node or component gives a text naming the path, so a failed comparison explains
    /// itself and a polling condition can simply go on waiting.
    /// </summary>
    private string Text(string path) => App.Find(path)?.GetComponent<Text>()?.text ?? "(no text at " + path + ")";

    private static LiveReload Reload => DevelopmentMode.Reload!;

    /// <summary>
    /// Replaces each occurrence of the old text in the facade's Main.lua. The check beforehand
    /// stops a stale search text from saving an unchanged file, which would otherwise show up only
    /// as a timeout.
    /// </summary>
    private void Edit(string facade, string from, string to)
    {
        var file = Path.Combine(_fx.Content, facade, "lua", "BaseLogic", "Main.lua");
        var text = File.ReadAllText(file);
        Assert.Contains(from, text, StringComparison.Ordinal);
        File.WriteAllText(file, text.Replace(from, to, StringComparison.Ordinal));
    }

    [Fact]
    public void A_saved_hall_script_restarts_the_hall_and_a_broken_one_is_refused_while_the_old_scripts_run_on()
    {
        Assert.True(App.WaitUntil(() => App.Find("Hall/Panel/BtnHello") is not null, 10));
        App.Click("Hall/Panel/BtnHello");
        Assert.Equal("clicked 1", Text("Hall/Panel/Count"));
        // Kept to tell a restart from a running hall by object identity.
        var hall = AppFacade.Peek(FaceType.ePlat);
        Util.SetPrefs("Player_Name", "Ann");

        Edit("myhall", "\"clicked \"", "\"pressed \"");
        // The count alone is not enough: the click below also needs the hall ready and its button
        // present.
        Assert.True(App.WaitUntil(() => Reload.Restarts == 1 && App.Ready && App.Find("Hall/Panel/BtnHello") is not null, 10), "no restart after the save");
        Assert.NotSame(hall, AppFacade.Peek(FaceType.ePlat));
        Assert.Equal("Ann", Util.GetPrefs("Player_Name", ""));
        App.Click("Hall/Panel/BtnHello");
        // The count is back at 1 because the restarted script runs its "local clicks = 0" again.
        Assert.Equal("pressed 1", Text("Hall/Panel/Count"));
        output.WriteLine($"saved to Main: {Reload.LastRestart!.Value.TotalMilliseconds:F0} ms");

        hall = AppFacade.Peek(FaceType.ePlat);
        // The doubled equals sign is a syntax error, so this save cannot load.
        Edit("myhall", "local clicks = 0", "local clicks = = 0");
        Assert.True(App.WaitUntil(() => Reload.Refused == 1, 10), "the broken save was not noticed");
        // Extra frames give a wrongly started restart time to show before the count is checked.
        App.StepFrames(5);
        Assert.Equal(1, Reload.Restarts);
        Assert.Same(hall, AppFacade.Peek(FaceType.ePlat));
        Assert.True(ErrorOverlay.Visible);
        Assert.Contains("myhall/lua/BaseLogic/Main.lua:", ErrorOverlay.Errors[^1].Message, StringComparison.Ordinal);
        Assert.Contains("not restarted", ErrorOverlay.Errors[^1].Traceback, StringComparison.Ordinal);
        ErrorOverlay.Dismiss();
        App.Click("Hall/Panel/BtnHello");
        // 2, not 1: the old script still holds the click made before the broken save.
        Assert.Equal("pressed 2", Text("Hall/Panel/Count"));

        // The search text is the broken line now on disk. Starting at 10 makes the next click show
        // 11, where the old script would have shown 3.
        Edit("myhall", "local clicks = = 0", "local clicks = 10");
        Assert.True(App.WaitUntil(() => Reload.Restarts == 2 && App.Ready && App.Find("Hall/Panel/BtnHello") is not null, 10), "no restart after the mend");
        App.Click("Hall/Panel/BtnHello");
        Assert.Equal("pressed 11", Text("Hall/Panel/Count"));
    }

    [Fact]
    public void A_saved_game_script_restarts_the_game_and_leaves_the_hall_running()
    {
        var done = false;
        // Matches a first argument "mygame" and a second of 6, whatever follows; null arguments do
        // not match. The |= keeps an earlier match when later events differ.
        void OnUpdate(object?[]? args) => done |= args is ["mygame", 6, ..];
        // Registered before the update is asked for, so that its event cannot be missed.
        EventManager.Inst.Register(26, OnUpdate);
        Util.UpdateRes("mygame");
        Assert.True(App.WaitUntil(() => done, 30), "the game did not update");
        Util.StartGame("mygame");
        Assert.True(App.WaitUntil(() => LiveReload.ScriptsStarted(FaceType.eGame) && App.Find("Game/Panel/Count") is not null, 30));
        Assert.Equal("back to the hall", Text("Game/Panel/Count"));
        var hall = AppFacade.Peek(FaceType.ePlat);
        var game = AppFacade.Peek(FaceType.eGame);

        Edit("mygame", "\"back to the hall\"", "\"return to the hall\"");

        // The pattern also copes with a moment without a game facade, where Peek gives null. The
        // failure message is built after the wait has returned, so it reports the final state.
        Assert.True(App.WaitUntil(() => Reload.Restarts == 1 && AppFacade.Peek(FaceType.eGame) is { } now && now != game
            && LiveReload.ScriptsStarted(FaceType.eGame) && Text("Game/Panel/Count") == "return to the hall", 10),
            $"the game did not restart: {Reload.Restarts} restarts, {Reload.Refused} refused, game {AppFacade.Peek(FaceType.eGame)?.GameName}, text {Text("Game/Panel/Count")}");
        Assert.Same(hall, AppFacade.Peek(FaceType.ePlat));
        Assert.Equal("mygame", AppFacade.Peek(FaceType.eGame)!.GameName);
        output.WriteLine($"saved to the game's Main: {Reload.LastRestart!.Value.TotalMilliseconds:F0} ms");
    }
}
