using System.Globalization;
using Kickline.Content.Map;
using Kickline.Game.Tests.framework.ui;
using Kickline.Platform;
using SkiaSharp;

namespace Kickline.Game.Tests.progression.map;

/// <summary>
/// The shipped map layouts over the content's tables; a save with the levels passed (stars by a rule), chests
/// opened or not, and the map opened with a boot type.
/// </summary>
public abstract class MapFixture : UIFixture
{
    protected MapFixture()
    {
        MapLayouts.Register();
        LevelView.lastSelectedLevelIndex = -1;
        CountryTeamUniformView.haveShowCountryTeamSuitView = true;
    }

    public override void Dispose()
    {
        LevelView.lastSelectedLevelIndex = -1;
        base.Dispose();
    }

    protected static LevelManager Levels => LevelManager.Instance;

    /// <summary>Stars of a passed level: 0 to 3 by its id, so every count shows on a piece.</summary>
    protected static int StarsOf(int id) => id % 4;

    /// <summary>Passes levels 1 to newestId − 1; their chests are opened unless listed; the map's first piece is shown.</summary>
    protected static void Save(int newestId, int[]? chestsLeft = null, int showedMap = -1)
    {
        var levels = Levels;
        levels.levelDatas.levels.Clear();
        for (int id = 1; id < newestId; id++)
        {
            bool left = chestsLeft is not null && Array.IndexOf(chestsLeft, id) >= 0;
            levels.levelDatas.levels[id.ToString(CultureInfo.InvariantCulture)] =
                new LevelData { starCount = StarsOf(id), openedTreasure = !left, showedTreasure = true };
        }
        levels.levelDatas.showedMapIndex = showedMap < 0 ? (newestId - 1) / 20 : showedMap;
        // Every stage's number and club chosen, so the map opens without choices.
        levels.levelDatas.playerNumbers.Clear();
        for (int i = 0; i < 8; i++) levels.levelDatas.playerNumbers.Add(7 + i);
        levels.levelDatas.playerClubIds.Clear();
        for (int i = 0; i < 6; i++) levels.levelDatas.playerClubIds.Add("3_1");
        levels.SaveLevelDatas();
        PlayerManager.Instance.playerCountry = "valmora";
        PlayerManager.Instance.playerName = "Ann";
    }

    protected LevelView OpenMap(HomeScene.BootType boot = HomeScene.BootType.HomeBoot)
    {
        var view = (LevelView)Manager.Open<LevelView>(boot)!;
        Frames(2);
        return view;
    }

    /// <summary>The node of a level id on the built pieces; null when its piece is not built.</summary>
    protected static LevelNodeItem? Node(LevelView view, int id)
    {
        foreach (var piece in view.mapRef)
        {
            if (piece?.nodes is null) continue;
            for (int c = 0; c < piece.nodes.childCount; c++)
            {
                var anchor = piece.nodes.GetChild(c);
                if (anchor.childCount == 0) continue;
                var node = anchor.GetChild(0).sceneObject.GetComponent<LevelNodeItem>();
                if (node?.levelData?.id == id) return node;
            }
        }
        return null;
    }

    protected SKBitmap Shoot(string name)
    {
        var path = Path.Combine(Root, name + ".png");
        CanvasPicture.Save(path, Color.black);
        if (Environment.GetEnvironmentVariable("KICKLINE_PICTURE_DIR") is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
            File.Copy(path, Path.Combine(dir, name + ".png"), true);
        }
        return SKBitmap.Decode(path);
    }

    /// <summary>An object's rectangle on the screen (pixels from the lower left).</summary>
    protected static Rect ScreenRectOf(SceneObject o)
    {
        var c = new System.Numerics.Vector3[4];
        o.Rect().GetWorldCorners(c);
        return Rect.MinMaxRect(MathF.Min(c[0].X, c[2].X), MathF.Min(c[0].Y, c[2].Y), MathF.Max(c[0].X, c[2].X), MathF.Max(c[0].Y, c[2].Y));
    }

    /// <summary>The picture's colour at a screen point (y up); black off the picture.</summary>
    protected static SKColor At(SKBitmap bmp, System.Numerics.Vector2 p)
    {
        int x = (int)p.X, y = bmp.Height - 1 - (int)p.Y;
        return x < 0 || y < 0 || x >= bmp.Width || y >= bmp.Height ? SKColors.Black : bmp.GetPixel(x, y);
    }

    protected static bool Near(SKColor c, Color want, int tolerance = 24) =>
        Math.Abs(c.Red - want.r * 255) <= tolerance && Math.Abs(c.Green - want.g * 255) <= tolerance && Math.Abs(c.Blue - want.b * 255) <= tolerance;
}
