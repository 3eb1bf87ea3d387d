using System.Text.RegularExpressions;

namespace GameHall.Authoring;

/// <summary>
/// <c>gamehall-dev new hall NAME [DIR]</c> writes a content folder with a minimal working hall; <c>gamehall-dev new
/// game NAME [CONTENT]</c> adds a minimal working game to a content folder. Each has its scripts, one panel,
/// its build entry and one Lua test, so that <c>packtool build</c>, the demo road and <c>gamehall-dev test</c>
/// take it as it is. Nothing that exists is overwritten.
/// </summary>
public static partial class TemplateWriter
{
    public const string HelpText = """
        Usage: gamehall-dev new hall NAME [DIR]     a content folder DIR (default ./NAME) with the hall NAME
               gamehall-dev new game NAME [CONTENT] the game NAME in the content folder CONTENT (default ./content)

        NAME is lower case: a letter, then letters, digits or "_" (it names the data directory and the
        folder on the update server). Then: gamehall-dev test DIR runs the new test, and
        DEMO_CONTENT=DIR ./scripts/run.sh runs the hall in the demo road.
        """;

    /// <summary>
    /// Allows 1 to 32 characters: "my_hall2" passes, "2hall" and "Hall" do not. The name goes
    /// unescaped into paths, JSON and Lua strings, so characters such as quotes or slashes must
    /// stay excluded.
    /// </summary>
    [GeneratedRegex("^[a-z][a-z0-9_]{0,31}$")]
    private static partial Regex FacadeName();

    /// <summary>
    /// Returns 0 when the files are written and 1 when a template refuses its target; bad arguments
    /// go to AuthorCommands.Usage.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        if (args.Count == 1 && args[0] == "--help")
        {
            output.Write(HelpText);
            return 0;
        }
        // The count includes the word "hall" or "game", so two arguments leave the folder to its
        // default.
        if (args.Count is < 2 or > 3 || args[0] is not ("hall" or "game"))
            return AuthorCommands.Usage(errors, "say 'new hall NAME [DIR]' or 'new game NAME [CONTENT]'", "new");
        var name = args[1];
        if (!FacadeName().IsMatch(name))
            return AuthorCommands.Usage(errors, $"'{name}' is not a facade name (lower case: a letter, then letters, digits or _)", "new");
        try
        {
            // A hall without DIR goes into a folder of its own name, a game without CONTENT into
            // "content", both under the working directory.
            var written = args[0] == "hall"
                ? WriteHall(name, args.Count > 2 ? args[2] : name)
                : WriteGame(name, args.Count > 2 ? args[2] : "content");
            output.WriteLine($"gamehall-dev new: wrote {written}");
            return 0;
        }
        catch (TemplateException ex)
        {
            // Only the refusals raised in this class end here; an I/O error from writing passes
            // through to the caller.
            errors.WriteLine("gamehall-dev new: " + ex.Message);
            return 1;
        }
    }

    /// <summary>Writes a new content folder holding the hall; returns the folder.</summary>
    public static string WriteHall(string name, string dir)
    {
        // An existing folder is accepted when it is empty. The check precedes the first write, so
        // a refusal leaves the folder untouched.
        if (Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any())
            throw new TemplateException($"{dir} exists and is not empty");
        var files = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["build.json"] = """
                {
                  // The hall ships inside the installation (first-run extraction); games are fetched when asked for.
                  "ship": ["@NAME@"]
                }

                """,
            ["installation/Resources/config.txt"] = """
                {
                  "url": "http://127.0.0.1:{{UPDATE_PORT}}/",
                  "ver": 1,
                  "PlatName": "@NAME@",
                  "debug": 1,
                  "delay": 0,
                  "autochecknet": 0,
                  "asyncLoad": 1,
                  "lang": "en",
                  "PingWaitTime": 1,
                  "need_extract_res": "1"
                }

                """,
            ["installation/Resources/urls.txt"] = "http://127.0.0.1:{{UPDATE_PORT}}/\n",
        };
        // The facade's files go one level down: for the hall "demo", lua/BaseLogic/Main.lua
        // becomes demo/lua/BaseLogic/Main.lua, beside build.json and installation.
        foreach (var (path, text) in FacadeFiles("hall"))
            files[name + "/" + path] = text;
        Write(dir, files, name);
        return dir;
    }

    /// <summary>Adds the game to an existing content folder; returns the game's folder.</summary>
    public static string WriteGame(string name, string contentDir)
    {
        // The presence of build.json is what marks a content folder. The file is neither read nor
        // changed, so its "ship" list does not gain the game.
        if (!File.Exists(Path.Combine(contentDir, "build.json")))
            throw new TemplateException($"{contentDir} is not a content folder (no build.json); make one with 'gamehall-dev new hall NAME'");
        var dir = Path.Combine(contentDir, name);
        // Stricter than WriteHall: even an empty folder of that name is refused.
        if (Directory.Exists(dir))
            throw new TemplateException($"{dir} exists already");
        Write(contentDir, FacadeFiles("game").ToDictionary(f => name + "/" + f.Path, f => f.Text, StringComparer.Ordinal), name);
        return dir;
    }

    /// <summary>
    /// Overwrites whatever is at a path, so the callers must have checked the target first. The
    /// placeholder is replaced in the texts, not in the paths.
    /// </summary>
    private static void Write(string root, Dictionary<string, string> files, string name)
    {
        foreach (var (path, text) in files)
        {
            var file = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text.Replace("@NAME@", name, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Produces the files that a hall and a game have in common, with paths relative to the
    /// facade's folder. Any kind other than "hall" gets the game's panel, script and test.
    /// </summary>
    private static IEnumerable<(string Path, string Text)> FacadeFiles(string kind)
    {
        var hall = kind == "hall";
        // With two dollar signs only double braces mark a value, so the single ones stay literal
        // JSON; a hall gives { "kind": "hall" }.
        yield return ("facade.json", $$"""{ "kind": "{{kind}}" }""" + "\n");
        // This word names the .node file here, and PanelNode gives the root node the same one. The
        // tests use it as the first part of their paths, as in Hall/Panel/Title.
        var panel = hall ? "Hall" : "Game";
        // The 1000 has to equal MAIN_PANEL in both entry scripts, and the asset name has to match
        // the .node file written into packs/main.
        yield return ("assets-id.txt", $"# Asset ids the scripts open: id|pack|asset\n1000|main|{panel}.node\n");
        yield return ("packs/main/pack.json", """{ "deps": [] }""" + "\n");
        yield return ($"packs/main/{panel}.node", PanelNode(hall));
        yield return ("lua/BaseLogic/Main.lua", hall ? HallMain : GameMain);
        // The tests folder has to stand beside lua, because LuaTestSession takes the parent of the
        // test's folder as the facade and looks for modules in its lua folder.
        yield return ("tests/main_test.lua", hall ? HallTest : GameTest);
    }

    /// <summary>
    /// The child paths Panel/Title, Panel/Count and Panel/BtnHello must exist in PanelNode.
    /// HallTest expects the title to be the name and the count to read "clicked 1", then "clicked
    /// 2".
    /// </summary>
    private const string HallMain = """
        -- The entry script of the hall @NAME@: the shell runs this file once the hall's packs are open, then
        -- calls Main. Main opens the panel of asset id 1000 (assets-id.txt) and answers its button.

        local MAIN_PANEL = 1000

        -- The shell asks for the Lua table of every panel it binds; this hall keeps nothing per panel.
        function NewMonoLuaObj(name, node)
            return { name = name, gameObject = node }
        end

        local function child(root, path)
            local t = root.transform:Find(path)
            return t and t.gameObject
        end

        local clicks = 0

        local function onOpen(panel)
            LuaFramework.Util.GetComponentByName(child(panel, "Panel/Title"), "Text").text = "@NAME@"
            local count = LuaFramework.Util.GetComponentByName(child(panel, "Panel/Count"), "Text")
            LuaUIEventListener.SetOnClick(child(panel, "Panel/BtnHello"), function()
                clicks = clicks + 1
                count.text = "clicked " .. clicks
                LogManager.Log("@NAME@: clicked " .. clicks, 1)
            end)
        end

        function Main()
            LogManager.Log("@NAME@: Main", 1)
            LuaFramework.LuaHelper.GetPanelManager(CurAppType):CreatePanel(MAIN_PANEL, onOpen, nil)
        end

        """;

    /// <summary>
    /// Uses the same node paths as the hall's script, but its button leaves the game. The log line
    /// is written before QuitGame and is the text that GameTest waits for at its end, so the two
    /// must be changed together.
    /// </summary>
    private const string GameMain = """
        -- The entry script of the game @NAME@: the shell runs this file once the game's packs are open, then
        -- calls Main. Main opens the game's panel (asset id 1000 of its own assets-id.txt); its button
        -- goes back to the hall.

        local MAIN_PANEL = 1000

        function NewMonoLuaObj(name, node)
            return { name = name, gameObject = node }
        end

        local function child(root, path)
            local t = root.transform:Find(path)
            return t and t.gameObject
        end

        local function onOpen(panel)
            LuaFramework.Util.GetComponentByName(child(panel, "Panel/Title"), "Text").text = "@NAME@"
            LuaFramework.Util.GetComponentByName(child(panel, "Panel/Count"), "Text").text = "back to the hall"
            LuaUIEventListener.SetOnClick(child(panel, "Panel/BtnHello"), function()
                LogManager.Log("@NAME@: back to the hall", 1)
                LuaFramework.Util.QuitGame()
            end)
        end

        function Main()
            LogManager.Log("@NAME@: Main", 1)
            LuaFramework.LuaHelper.GetPanelManager(CurAppType):CreatePanel(MAIN_PANEL, onOpen, nil)
        end

        """;

    /// <summary>
    /// The second test has no start_app because it goes on with the app of the first one. It relies
    /// on no click having been made before: the counter starts at 0 and the loop expects 1 and 2.
    /// If a filter picks it alone, click starts the app by itself.
    /// </summary>
    private const string HallTest = """
        -- Run with: gamehall-dev test <this content folder>

        describe("@NAME@", function()
            it("opens its panel at start", function()
                start_app()
                wait_node("Hall/Panel/Title")
                expect(text("Hall/Panel/Title")).to_be("@NAME@")
            end)

            it("counts the clicks on its button", function()
                for i = 1, 2 do
                    click("Hall/Panel/BtnHello")
                    expect(text("Hall/Panel/Count")).to_be("clicked " .. i)
                end
            end)
        end)

        """;

    /// <summary>
    /// The listener is registered before UpdateRes is called, so that the finishing event cannot be
    /// missed, and is removed once the wait succeeds. Events for other names are ignored. The
    /// game's nodes are looked for only after wait_main("game") and wait_ready, since until then
    /// the hall may still be on screen.
    /// </summary>
    private const string GameTest = """
        -- Run with: gamehall-dev test <this content folder>. The hall starts first; the test then fetches the
        -- game from the update server and starts it, as the hall's scripts would.

        local UPDATE_RES = 26
        local UPDATE_DONE = 6

        describe("@NAME@", function()
            it("updates, starts and goes back to the hall", function()
                start_app()
                local done = false
                local function onUpdate(args)
                    if args[1] == "@NAME@" and args[2] == UPDATE_DONE then
                        done = true
                    end
                end
                EventManager.Inst:Register(UPDATE_RES, onUpdate)
                LuaFramework.Util.UpdateRes("@NAME@")
                wait_until(function() return done end, 30)
                EventManager.Inst:UnRegister(UPDATE_RES, onUpdate)

                LuaFramework.Util.StartGame("@NAME@")
                wait_main("game")
                wait_ready()
                wait_node("Game/Panel/Title")
                expect(text("Game/Panel/Title")).to_be("@NAME@")

                click("Game/Panel/BtnHello")
                wait_log("@NAME@: back to the hall")
            end)
        end)

        """;

    private static string PanelNode(bool hall)
    {
        // Placeholders keep the JSON's many braces literal. Title and Count start empty for onOpen
        // to fill. The numbers centre things by equal margins: in the 600 wide Panel, Title takes
        // 40 + 520 + 40 and the button 180 + 240 + 180. The button's targetGraphic repeats its own
        // path from the root, so renaming Panel or BtnHello means changing it there, in the
        // scripts and in the tests.
        const string node = """
            {
              "name": "@PANEL@",
              "ui": true,
              "transform": {"anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0, 0], "anchoredPosition": [0, 0], "sizeDelta": [0, 0]},
              "components": [
                {"type": "Image", "fields": {"color": "@BG@", "raycastTarget": true}}
              ],
              "children": [
                {
                  "name": "Panel",
                  "ui": true,
                  "transform": {"anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [340, 160], "sizeDelta": [600, 400]},
                  "components": [
                    {"type": "Image", "fields": {"color": "#f1faee", "raycastTarget": true}}
                  ],
                  "children": [
                    {
                      "name": "Title",
                      "ui": true,
                      "transform": {"anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [40, 30], "sizeDelta": [520, 60]},
                      "components": [
                        {"type": "Text", "fields": {"text": "", "fontSize": 40, "color": "#1d3557", "alignment": "MiddleCenter", "raycastTarget": false}}
                      ]
                    },
                    {
                      "name": "Count",
                      "ui": true,
                      "transform": {"anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [40, 130], "sizeDelta": [520, 50]},
                      "components": [
                        {"type": "Text", "fields": {"text": "", "fontSize": 28, "color": "#457b9d", "alignment": "MiddleCenter", "raycastTarget": false}}
                      ]
                    },
                    {
                      "name": "BtnHello",
                      "ui": true,
                      "transform": {"anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [180, 260], "sizeDelta": [240, 80]},
                      "components": [
                        {"type": "Image", "fields": {"color": "#e63946", "raycastTarget": true}},
                        {"type": "Button", "fields": {"targetGraphic": {"node": "Panel/BtnHello", "component": "Image"}}}
                      ],
                      "children": [
                        {
                          "name": "Label",
                          "ui": true,
                          "transform": {"anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0, 0], "anchoredPosition": [0, 0], "sizeDelta": [0, 0]},
                          "components": [
                            {"type": "Text", "fields": {"text": "@LABEL@", "fontSize": 30, "color": "#f1faee", "alignment": "MiddleCenter", "raycastTarget": false}}
                          ]
                        }
                      ]
                    }
                  ]
                }
              ]
            }

            """;
        // The root name set here must agree with the panel word in FacadeFiles, or the tests'
        // paths would find no node.
        return node.Replace("@PANEL@", hall ? "Hall" : "Game", StringComparison.Ordinal).Replace("@BG@", hall ? "#1d3557" : "#2d4a22", StringComparison.Ordinal)
            .Replace("@LABEL@", hall ? "Hello" : "Back", StringComparison.Ordinal);
    }
}

/// <summary>A template could not be written; the message says why.</summary>
public sealed class TemplateException(string message) : Exception(message);
