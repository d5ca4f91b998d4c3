/*
 * Dresses both teams of one level outside a match and reports the result as text lines and a PNG
 * sheet, so that looks can be checked without playing. Create builds the command and Run does the
 * work in order: check the level id, point the app at a save folder, build the match render, dress
 * the teams, print, draw, write, clean up. The players list made in Run sets the order for
 * everything after it, and the icon list matches it index by index. Head icons come from one
 * shared generator, so each result is described before the next icon is asked for. Run also
 * changes process-wide state (the log handler and DataManager.lookOnly), which its finally block
 * puts back.
 */
using System.CommandLine;
using System.Globalization;
using Kickline.Cli;
using Kickline.Content;
using Kickline.Game;
using Kickline.Platform;
using SkiaSharp;

namespace Kickline.Host;

/// <summary>
/// <c>look --level N --out DIR [--save DIR] [--full]</c>: dresses the 22 players of level N as the match does
/// (through the match render's dressing, on the game's own player models), prints each player's look and
/// writes one contact sheet of their body textures. The user's look comes from the save folder given (read,
/// never written), else from a fresh career. With --full each 1024 × 512 body texture is written too.
/// </summary>
public static class LookVerb
{
    /// <summary>
    /// One sheet cell is a quarter of the 1024 × 512 body texture in each direction, which keeps
    /// its 2:1 shape. IconRow leaves 8 pixels beyond the icon; icons under a player are drawn 4
    /// below the cell, so 4 remain beneath them.
    /// </summary>
    private const int CellWidth = 256, CellHeight = 128, LabelHeight = 18, Columns = 11, IconSize = 64, IconRow = IconSize + 8;

    /// <summary>Avatar strings a ranking service might send that each fail a check: drawn with their fallbacks.</summary>
    public static readonly string[] FaultyAvatars =
    {
        "",
        "../x|../hair|../skin|../suit",
        "Bo|hair_nope_black|skin1|suit_none",
        "Maximiliano Long|hair_short_black|metis_Luca|Youth_1|extra",
        "Eve|hair_short_black|martian_Zed|suit_3_1",
    };

    /// <summary>
    /// Held as text, not as a number, so that Run does the parsing and words the error itself,
    /// quoting what was typed.
    /// </summary>
    private static readonly Option<string> LevelOption = new("--level")
    {
        Description = "the level whose teams are dressed, by its id (digits)",
        HelpName = "N",
        Required = true,
    };

    private static readonly Option<string> OutOption = new Option<string>("--out")
    {
        Description = "the folder the contact sheet (and with --full each body texture) is written into (made if missing)",
        HelpName = "DIR",
        Required = true,
    }.Validate(PathUse.FolderToWrite);

    /// <summary>
    /// Null has a meaning here: Run then works on a temporary folder and deletes it at the end.
    /// </summary>
    private static readonly Option<string> SaveOption = new Option<string>("--save")
    {
        Description = "a folder as \"play --save DIR\" leaves it, whose saved look the user's player wears (read only; default: a fresh career)",
        HelpName = "DIR",
    }.Validate(PathUse.FolderToRead);

    private static readonly Option<bool> FullOption = new("--full") { Description = "also write each player's 1024 × 512 body texture" };

    /// <summary>
    /// Run looks the values up by these same static option objects, so a new option has to be
    /// listed here as well as read there.
    /// </summary>
    public static Command Create()
    {
        var command = new Command("look", "dress the 22 players of a level and write a contact sheet of their looks")
        {
            LevelOption, OutOption, SaveOption, FullOption,
        };
        command.SetAction(Run);
        return command;
    }

    /// <summary>
    /// Returns UsageError for a malformed or unknown level, Failed for an I/O or access error, and
    /// Ok once the sheet (and with --full the textures) is written.
    /// </summary>
    private static int Run(ParseResult parsed)
    {
        var (output, error) = CliRunner.Writers(parsed);
        string levelText = parsed.GetValue(LevelOption)!;
        // NumberStyles.None refuses signs, spaces and separators, and a number too large for an
        // int fails too; "0" parses but is caught by the range check. So "+5", " 5", "99999999999"
        // and "0" all end in the same message, while "007" is level 7.
        if (!int.TryParse(levelText, NumberStyles.None, CultureInfo.InvariantCulture, out int levelId) || levelId <= 0)
        {
            error.WriteLine($"look: --level \"{levelText}\": a level id is digits only, 1 or more");
            return CliRunner.UsageError;
        }
        string outDir = Path.GetFullPath(parsed.GetValue(OutOption)!);
        string? save = parsed.GetValue(SaveOption);
        bool full = parsed.GetValue(FullOption);

        string content = AppFolders.FindContentRoot();
        // The Guid makes the temporary name new for each run, so no earlier career can be found
        // there. Only the path is formed here.
        string root = save is not null ? Path.GetFullPath(save) : Path.Combine(Path.GetTempPath(), "kickline-look-" + Guid.NewGuid().ToString("N"));
        int errors = 0;
        // Kept in a variable because the finally block must unsubscribe this same delegate. Info
        // messages are dropped and the others go to the error writer, apart from the report lines.
        LogHandler onLog = (message, _, type) =>
        {
            if (type is LogType.Info) return;
            if (type is LogType.Error or LogType.Exception) errors++;
            error.WriteLine($"look: {type}: {PlayTrace.Escape(message)}");
        };
        Engine.Initialize(new ManualClock(1.0 / 60.0));
        Log.MessageReceived += onLog;
        // The save is only read: without the folder's lock, so that a look can be taken while a run plays on it.
        DataManager.lookOnly = true;
        SceneObject? scene = null;
        // Every way out from here on passes through the finally block, the early return for an
        // unknown level included. Only I/O and access errors are turned into an exit code; other
        // exceptions go on to the caller after the cleanup.
        try
        {
            AppFolders.UseRoot(root, content);
            // A missing level table and a missing row both come out as null and get the same
            // message.
            var level = ConfigManager.Instance.GetConfigs<LevelConfigs>()?.GetById(levelId);
            if (level is null)
            {
                error.WriteLine($"look: no level {levelId} in the level table");
                return CliRunner.UsageError;
            }
            // Made only once the level is known to exist, so a wrong id leaves no empty folder
            // behind.
            Directory.CreateDirectory(outDir);
            scene = new SceneObject("LookScene");
            var render = MatchRenderRig.Build(scene);
            Engine.Frame();
            render.ResetLevelRender(level, null);

            var players = new List<(string Side, int Slot, Player Player)>();
            // Read only after ResetLevelRender has dressed the teams; the ! asserts that each slot
            // is filled. Left comes before right, so with 11 a side and 11 columns each team fills
            // one row of the sheet.
            for (int i = 0; i < MatchRender.teamSize; i++) players.Add(("left", i, render.leftTeams[i]!));
            for (int i = 0; i < MatchRender.teamSize; i++) players.Add(("right", i, render.rightTeams[i]!));
            foreach (var (side, slot, player) in players) output.WriteLine(Line(side, slot, player));

            // Each player's head through the shared generator, from the avatar string that look would send;
            // then the user's own head rig, and the faulty strings with what they fall back to.
            var iconRoot = new SceneObject("LookIcons", scene.transform);
            // Runs parallel to players: a null icon is still added, because ContactSheet pairs the
            // two lists by index.
            var icons = new List<RenderTexture?>();
            foreach (var (side, slot, player) in players)
            {
                string avatar = AvatarOf(side, slot, player);
                icons.Add(Icon(iconRoot, avatar, out string drawn));
                output.WriteLine($"icon {side} {slot,2}: \"{avatar}\" -> {drawn}");
            }
            var extras = new List<(string Label, Texture? Texture)>();
            // The rig is taken first and its look and texture are read after one more frame, so
            // the line and the sheet show the state that frame leaves. Without a rig, "ME" is
            // still added with a null texture and keeps its place on the sheet.
            var user = RoleHeadModelRenderInfo.Instance.prefabInstance;
            Engine.Frame();
            var userLook = user?.playerRenderer?.playerRenderData;
            output.WriteLine(userLook is null
                ? "icon user: no head rig"
                : $"icon user: saved look -> {Drawn(userLook)}, kit of team suit {user!.teamSuit}");
            extras.Add(("ME", user?.headTexture));
            // The index ties the output to the sheet: the line "icon faulty 2" belongs to the icon
            // labelled F2.
            for (int i = 0; i < FaultyAvatars.Length; i++)
            {
                var texture = Icon(iconRoot, FaultyAvatars[i], out string drawn);
                output.WriteLine($"icon faulty {i}: \"{LookChecks.Shown(FaultyAvatars[i])}\" -> {drawn}");
                extras.Add(("F" + i.ToString(CultureInfo.InvariantCulture), texture));
            }

            string sheet = Path.Combine(outDir, string.Create(CultureInfo.InvariantCulture, $"look-level-{levelId}.png"));
            // The sheet is written before the body textures although its "wrote" line comes after
            // theirs, so a failure among the textures leaves the sheet on disk without that line.
            AtomicFile.WriteAllBytes(sheet, ContactSheet(players, icons, extras));
            if (full)
            {
                foreach (var (side, slot, player) in players)
                {
                    var texture = player.GetComponent<PlayerRenderer>()?.bodyRenderTexture;
                    // A player without a body texture gets no file and no "wrote" line; the run
                    // goes on.
                    if (texture is null) continue;
                    string file = Path.Combine(outDir, string.Create(CultureInfo.InvariantCulture, $"look-level-{levelId}-{side}-{slot}.png"));
                    AtomicFile.WriteAllBytes(file, texture.EncodeToPNG());
                    output.WriteLine($"wrote {file}");
                }
            }
            output.WriteLine($"wrote {sheet}");
            return CliRunner.Ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"look: {ex.Message}");
            return CliRunner.Failed;
        }
        finally
        {
            // Destroyed while the log handler is still attached, so warnings and errors logged
            // during the teardown are still printed.
            if (scene is not null) EngineObject.DestroyImmediate(scene);
            Log.MessageReceived -= onLog;
            DataManager.lookOnly = false;
            // Only the temporary folder made up by this run is deleted, never one given with
            // --save.
            if (save is null) TryDelete(root);
        }
    }

    /// <summary>
    /// Failures are swallowed because this runs in Run's finally block, where a new exception would
    /// replace the exit code or hide the first error. A folder that was never made is covered too:
    /// DirectoryNotFoundException is an IOException.
    /// </summary>
    private static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>One player: side, slot, member, number, skin, hair, kit, gloves, armband, vest.</summary>
    public static string Line(string side, int slot, Player player)
    {
        var look = player.GetComponent<PlayerRenderer>();
        var d = look?.playerRenderData;
        string member = player.dressing?.teamMemberId ?? "-";
        // Three cases are kept apart: "-" for no render data, "none" for an empty number text,
        // else the number.
        string number = d is null ? "-" : d.numberText.Length == 0 ? "none" : d.numberText;
        // Gloves and vest are judged by whether a renderer is enabled, not by an id, so a glove id
        // that is set but not shown prints as "none".
        bool gloves = look is not null && look.gloveRender.Exists(static r => r.enabled);
        bool vest = look is not null && look.youthVest.Exists(static r => r.enabled);
        return string.Create(CultureInfo.InvariantCulture,
            $"player {side} {slot,2}: member {member}, number {number}, skin {d?.skinId}, hair {d?.hairId}, kit {d?.uniformTexId}, gloves {(gloves ? d!.gloveId : "none")}, armband {(d is { armbandId.Length: > 0 } ? d.armbandId : "none")}, vest {(vest ? "on" : "off")}");
    }

    /// <summary>The avatar string of a dressed player, as the ranking service would hold it: name, hair, skin, suit.</summary>
    public static string AvatarOf(string side, int slot, Player player)
    {
        var d = player.GetComponent<PlayerRenderer>()?.playerRenderData;
        string name = string.Create(CultureInfo.InvariantCulture, $"{(side == "left" ? "L" : "R")}{slot}");
        // The suit is the dressing's uniformId, whereas Line and Drawn print uniformTexId, so the
        // ids on the two sides of an "icon" line need not be equal. Missing parts stay empty but
        // keep their bars: slot 3 on the left with nothing known gives "L3|||".
        return $"{name}|{d?.hairId}|{d?.skinId}|{player.dressing?.uniformId}";
    }

    private static string Drawn(PlayerRenderer.PlayerRenderData d) => $"name {d.nameText}, hair {d.hairId}, skin {d.skinId}, kit {d.uniformTexId}";

    // One icon of the sheet's size, drawn by the shared generator; its texture stays with the icon object.
    private static RenderTexture? Icon(SceneObject root, string avatar, out string drawn)
    {
        var node = new SceneObject("icon", root.transform);
        node.AddComponent<RectTransform>().sizeDelta = new System.Numerics.Vector2(IconSize, IconSize);
        node.AddComponent<RawImage>();
        var icon = node.AddComponent<PlayerSharedRenderHeadIcon>();
        icon.UpdateHeadIconBySharedRenderData(avatar);
        // The generator is static and shared by the icons, so its look is turned into text at
        // once, before another icon's update can change it. "no generator" also covers a generator
        // that has no render data yet.
        var look = PlayerSharedRenderHeadIcon.roleHeadIconGenerator?.playerRenderer?.playerRenderData;
        drawn = look is null ? "no generator" : Drawn(look);
        return icon.renderTexture;
    }

    private static byte[] ContactSheet(List<(string Side, int Slot, Player Player)> players, List<RenderTexture?> icons, List<(string Label, Texture? Texture)> extras)
    {
        // Rounds up: 22 players give 32 / 11 = 2 rows, 23 would give 3.
        int rows = (players.Count + Columns - 1) / Columns;
        const int RowHeight = LabelHeight + CellHeight + IconRow;
        // The extra label and icon height at the bottom holds the extras row. For 22 players the
        // sheet is 2816 wide and 2 × 218 + 18 + 72 = 526 high.
        using var sheet = new SKBitmap(new SKImageInfo(Columns * CellWidth, rows * RowHeight + LabelHeight + IconRow, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var g = new SKCanvas(sheet);
        g.Clear(new SKColor(40, 44, 52));
        using var checker = new SKPaint { Color = new SKColor(70, 74, 82) };
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
        for (int i = 0; i < players.Count; i++)
        {
            var (side, slot, player) = players[i];
            // Both are integer arithmetic before they become floats, and the row depends on that
            // division cutting off. Player 13 is in column 2, row 1: x = 512, y = 218.
            float x = i % Columns * CellWidth, y = i / Columns * RowHeight;
            var cell = new SKRect(x, y + LabelHeight, x + CellWidth, y + LabelHeight + CellHeight);
            // A checker under the texture, so that its transparent pixels show as such.
            for (int cy = 0; cy < CellHeight; cy += 16)
                for (int cx = (cy / 16) % 2 * 16; cx < CellWidth; cx += 32)
                    g.DrawRect(new SKRect(x + cx, cell.Top + cy, x + cx + 16, cell.Top + cy + 16), checker);
            // Without a texture the bare checker stays visible, and the label and icon are still
            // drawn.
            if (player.GetComponent<PlayerRenderer>()?.bodyRenderTexture is { } texture)
            {
                using var bitmap = texture.ToBitmap();
                using var image = SKImage.FromBitmap(bitmap);
                g.DrawImage(image, cell, sampling);
            }
            var d = player.GetComponent<PlayerRenderer>()?.playerRenderData;
            // Unlike Line, the label shows "-" both for missing render data and for an empty
            // number.
            string label = string.Create(CultureInfo.InvariantCulture, $"{(side == "left" ? "L" : "R")}{slot} {(d is null || d.numberText.Length == 0 ? "-" : d.numberText)}");
            PitchPicture.Digits.Draw(g, label, new SKPoint(x + 6, y + LabelHeight / 2f), 10f, SKColors.White, centred: false);
            DrawIcon(g, i < icons.Count ? icons[i] : null, x + (CellWidth - IconSize) / 2f, cell.Bottom + 4, checker, sampling);
            // Starts 10 pixels right of the centred icon, which spans 96 to 160 of the cell: the
            // swatches begin at 170.
            DrawWorn(g, player.GetComponent<PlayerRenderer>(), x + (CellWidth + IconSize) / 2f + 10, cell.Bottom + 4);
        }
        float extrasTop = rows * RowHeight;
        for (int i = 0; i < extras.Count; i++)
        {
            // One extra every 88 pixels, from 8 on. The sheet's width comes from the player
            // columns and does not grow with this list: 32 extras fit in 2816 pixels.
            float x = i * (IconSize + 24) + 8;
            PitchPicture.Digits.Draw(g, extras[i].Label, new SKPoint(x, extrasTop + LabelHeight / 2f), 10f, SKColors.White, centred: false);
            DrawIcon(g, extras[i].Texture, x, extrasTop + LabelHeight, checker, sampling);
        }
        using var data = sheet.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    // What the model wears outside its body texture, each as a swatch of its own material's colour: "C" the
    // captain's armband (a model under the armband node), "V" the youth vest, "G" the goalkeeper's gloves.
    private static void DrawWorn(SKCanvas g, PlayerRenderer? look, float x, float y)
    {
        if (look is null) return;
        const float Size = 18f, Gap = 4f;
        // Captures y and moves it down 22 pixels per swatch drawn. A null colour draws nothing and
        // takes no room, so a player with only vest and gloves has "V" on top and "G" right below.
        // All three take 62 pixels, within the icon's 64.
        void Swatch(string letter, Color? colour)
        {
            if (colour is not { } c) return;
            using var fill = new SKPaint { Color = CameraPicture.Sk(c) };
            using var edge = new SKPaint { Color = SKColors.White, IsStroke = true, StrokeWidth = 1 };
            var box = new SKRect(x, y, x + Size, y + Size);
            g.DrawRect(box, fill);
            g.DrawRect(box, edge);
            // Weighted brightness picks a letter that stands out: pure green gives 0.59 and a
            // black letter, pure red 0.3 and a white one.
            bool light = 0.3f * c.r + 0.59f * c.g + 0.11f * c.b > 0.55f;
            PitchPicture.Digits.Draw(g, letter, new SKPoint(box.MidX, box.MidY), 11f, light ? SKColors.Black : SKColors.White);
            y += Size + Gap;
        }
        Swatch("C", FirstColour(look.nodeArmband));
        Swatch("V", look.youthVest.Find(static r => r.enabled)?.sharedMaterial?.color);
        // The gloves' swatch is a fixed white that only tells that a glove renderer is enabled; it
        // is not read from their material.
        Swatch("G", look.gloveRender.Exists(static r => r.enabled) ? Color.white : null);
    }

    /// <summary>
    /// Takes the first renderer under the node that has a material and passes over those without.
    /// Null, for no node or no material, makes Swatch draw nothing.
    /// </summary>
    private static Color? FirstColour(Transform? node)
    {
        if (node is null) return null;
        foreach (var renderer in node.sceneObject.GetComponentsInChildren<Renderer>())
            if (renderer.sharedMaterial is { } material) return material.color;
        return null;
    }

    private static void DrawIcon(SKCanvas g, Texture? texture, float x, float y, SKPaint checker, SKSamplingOptions sampling)
    {
        var box = new SKRect(x, y, x + IconSize, y + IconSize);
        for (int cy = 0; cy < IconSize; cy += 8)
            for (int cx = (cy / 8) % 2 * 8; cx < IconSize; cx += 16)
                g.DrawRect(new SKRect(x + cx, y + cy, x + cx + 8, y + cy + 8), checker);
        // Checked after the checker is drawn, so a missing icon shows as an empty checkered box
        // and not as a gap.
        if (texture is null) return;
        using var bitmap = texture.ToBitmap();
        using var image = SKImage.FromBitmap(bitmap);
        g.DrawImage(image, box, sampling);
    }
}
