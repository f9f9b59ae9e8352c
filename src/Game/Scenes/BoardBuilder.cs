using System.Numerics;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Rendering;
using Roadblock.Engine.Scenes;
using Roadblock.Game.Board;
using static Roadblock.Game.Board.BoardGeometry;

namespace Roadblock.Game.Scenes;

/// <summary>Lays the board: ground around and between the roads, the road pieces, the finish row and area, and the wall spots.</summary>
internal static class BoardBuilder
{
    /// <summary>How far below the road tops the bottom of a hole lies.</summary>
    public const float HoleDepth = 0.9f;

    private static readonly Color Wood = new(150, 104, 64);

    /// <summary>Ground and road pieces, one per cell, with a ring of ground around the board.</summary>
    public static void Cells(LevelContext ctx)
    {
        var b = ctx.Builder;
        var layout = ctx.Layout;
        var theme = layout.Theme;
        var backdrop = b.Node("Backdrop", new Vector3(0f, -0.3f, Z(layout.RowCount / 2)));
        b.Mesh(backdrop, MeshKind.Box, Vector3.Zero, new Vector3(80f, 0.2f, 100f), theme.Ground.Lerp(Color.Black, 0.12f)).Textured(theme.GroundSurface);

        for (var row = -1; row <= layout.RowCount + 1; row++)
        {
            for (var column = -1; column <= BoardLayout.Columns; column++)
            {
                var finishRow = row == layout.RowCount;
                var road = layout.IsRoad(row, column);
                var tag = road ? GameTags.Road : GameTags.Ground;
                var cell = b.Node($"{(road ? "Road" : "Ground")} {row},{column}", CellTop(row, column), tag: tag);
                cell.Box(TileSize, new Vector3(0f, -TileSize.Y / 2f, 0f));
                if (road)
                {
                    var color = finishRow
                        ? ((row + column) % 2 == 0 ? BoardTheme.FinishLight : BoardTheme.FinishDark)
                        : ((row + column) % 2 == 0 ? theme.Road : theme.RoadAlt);
                    var tile = b.Mesh(cell, MeshKind.BevelledBox, new Vector3(0f, -TileSize.Y / 2f, 0f), new Vector3(TileSize.X * 0.97f, TileSize.Y, TileSize.Z * 0.97f), color, "Tile");
                    tile.Textured(finishRow ? SurfacePattern.Plain : theme.TileSurface);

                    // A darker plinth under each tile shows the bevel's edge against its neighbours.
                    b.Mesh(cell, MeshKind.Box, new Vector3(0f, -TileSize.Y - 0.15f, 0f), new Vector3(TileSize.X, 0.3f, TileSize.Z), color.Lerp(Color.Black, 0.45f), "Plinth").Flat();
                }
                else if (InsideBoard(layout, row, column))
                {
                    Hole(b, cell, theme);
                }
                else
                {
                    var height = TileSize.Y * 0.6f;
                    b.Mesh(cell, MeshKind.Box, new Vector3(0f, (-height / 2f) - 0.04f, 0f), new Vector3(TileSize.X, height, TileSize.Z), theme.Ground, "Turf")
                        .Textured(theme.GroundSurface).Flat();
                }
            }
        }

        // The wall pieces' tray in front of the board, and the opponent's crate well behind the finish.
        Tray(b, "Tray", new Vector3(0f, 0f, Z(-1) - 2.4f), new Vector3(14f, 0.2f, 3.2f), Wood.Lerp(Color.White, 0.1f));
        Crate(b, "Store", StoreCentre(layout), theme);
        SceneryBuilder.Around(ctx);
    }

    /// <summary>Where the opponent keeps its walls: a crate behind the flags, apart from the finish row.</summary>
    public static Vector3 StoreCentre(BoardLayout layout) => new(0f, 0f, Z(layout.RowCount + 1) + 5f);

    /// <summary>The finish area: one trigger over the finish row, high enough that only figures reach it.</summary>
    public static void Finish(LevelContext ctx)
    {
        var b = ctx.Builder;
        var row = ctx.Layout.RowCount;
        // The point the distances are measured to lies a little past the row, so a forward road always ranks first.
        var finish = b.Node("Finish", new Vector3(0f, 0f, Z(row) + FinishPointOffset), tag: GameTags.Finish);
        finish.Box(new Vector3(Cell * BoardLayout.Columns, 0.9f, Cell * 0.9f), new Vector3(0f, 1.15f, -FinishPointOffset), trigger: true);
        finish.AddBehaviour<FinishCollider>();

        // A chequered line across the board where the finish row begins.
        var lineZ = -FinishPointOffset - (Cell / 2f) + 0.12f;
        b.Mesh(finish, MeshKind.Box, new Vector3(0f, 0.012f, lineZ), new Vector3(Cell * BoardLayout.Columns, 0.02f, 0.5f), Color.White, "Chequered line")
            .Textured(SurfacePattern.Checker).Flat();

        for (var side = -1; side <= 1; side += 2)
        {
            var x = side * ((Cell * BoardLayout.Columns / 2f) + 0.4f);
            Flag(b, finish, new Vector3(x, 0f, -FinishPointOffset), side, side < 0 ? new Color(250, 200, 50) : new Color(240, 80, 70));
        }
    }

    /// <summary>A wall spot on every edge of every board cell: "Rot90" across forward roads, "Rot180" across sideways roads.</summary>
    public static void Spots(LevelContext ctx)
    {
        var b = ctx.Builder;
        var layout = ctx.Layout;
        var rows = layout.RowCount;
        var hint = new Color(255, 255, 255, 70);
        for (var row = 0; row < rows; row++)
        {
            for (var column = 0; column < BoardLayout.Columns; column++)
            {
                var front = b.Node($"Spot90 {row},{column}", new Vector3(X(column), SpotY, Z(row) + (Cell / 2f)), tag: GameTags.Rot90);
                front.Box(SpotSize, trigger: true);
                b.Mesh(front, MeshKind.Box, new Vector3(0f, -0.045f, 0f), new Vector3(1.5f, 0.01f, 0.1f), hint).Flat();
                if (layout.IsRoad(row, column) && layout.IsRoad(row + 1, column))
                {
                    GuideSpot(ctx, front, b.Mesh(front, MeshKind.Box, new Vector3(0f, 0.02f, 0f), new Vector3(1.7f, 0.03f, 0.45f), hint, "Glow").Flat());
                }
            }

            for (var edge = -1; edge < BoardLayout.Columns; edge++)
            {
                var side = b.Node($"Spot180 {row},{edge}", new Vector3(X(edge) + (Cell / 2f), SpotY, Z(row)), tag: GameTags.Rot180);
                side.Box(SpotSize, trigger: true);
                b.Mesh(side, MeshKind.Box, new Vector3(0f, -0.045f, 0f), new Vector3(0.1f, 0.01f, 1.5f), hint).Flat();
                if (layout.IsRoad(row, edge) && layout.IsRoad(row, edge + 1))
                {
                    GuideSpot(ctx, side, b.Mesh(side, MeshKind.Box, new Vector3(0f, 0.02f, 0f), new Vector3(0.45f, 0.03f, 1.7f), hint, "Glow").Flat());
                }
            }
        }
    }

    /// <summary>A spot the wall guide may light; its glow stays hidden until then.</summary>
    private static void GuideSpot(LevelContext ctx, SceneObject spot, MeshRenderer glow)
    {
        glow.Enabled = false;
        ctx.GuideSpots.Add(new GuideSpot(spot, glow));
    }

    private static bool InsideBoard(BoardLayout layout, int row, int column) =>
        row >= 0 && row < layout.RowCount && column >= 0 && column < BoardLayout.Columns;

    /// <summary>A hole: a dark pit with walls, sunk below the tiles around it.</summary>
    private static void Hole(SceneBuilder b, SceneObject cell, BoardTheme theme)
    {
        b.Mesh(cell, MeshKind.Box, new Vector3(0f, -HoleDepth, 0f), new Vector3(TileSize.X, 0.1f, TileSize.Z), theme.Hole, "Pit").Flat();
        var wall = theme.Hole.Lerp(theme.Ground, 0.35f);
        var half = TileSize.X / 2f;
        b.Mesh(cell, MeshKind.Box, new Vector3(0f, -HoleDepth / 2f, half - 0.05f), new Vector3(TileSize.X, HoleDepth, 0.1f), wall, "Pit wall").Flat();
        b.Mesh(cell, MeshKind.Box, new Vector3(0f, -HoleDepth / 2f, -half + 0.05f), new Vector3(TileSize.X, HoleDepth, 0.1f), wall.Lerp(Color.Black, 0.3f), "Pit wall").Flat();
        b.Mesh(cell, MeshKind.Box, new Vector3(half - 0.05f, -HoleDepth / 2f, 0f), new Vector3(0.1f, HoleDepth, TileSize.Z), wall.Lerp(Color.Black, 0.15f), "Pit wall").Flat();
        b.Mesh(cell, MeshKind.Box, new Vector3(-half + 0.05f, -HoleDepth / 2f, 0f), new Vector3(0.1f, HoleDepth, TileSize.Z), wall.Lerp(Color.Black, 0.15f), "Pit wall").Flat();
    }

    /// <summary>A pole with a cloth in four strips that wave, each a little after the one before.</summary>
    private static void Flag(SceneBuilder b, SceneObject finish, Vector3 foot, int side, Color cloth)
    {
        var flag = b.Node("Flag", foot, finish);
        b.Mesh(flag, MeshKind.Cylinder, new Vector3(0f, 1.5f, 0f), new Vector3(0.14f, 3f, 0.14f), new Color(236, 236, 240), "Pole");
        b.Mesh(flag, MeshKind.Sphere, new Vector3(0f, 3.05f, 0f), new Vector3(0.24f, 0.24f, 0.24f), new Color(250, 210, 70), "Knob");
        b.Mesh(flag, MeshKind.Cylinder, new Vector3(0f, 0.08f, 0f), new Vector3(0.5f, 0.16f, 0.5f), new Color(90, 90, 100), "Foot");
        var wave = flag.AddBehaviour<FlagWave>();

        // The cloth hangs inward, over the board, from the top of the pole.
        var hinge = b.Node("Cloth", new Vector3(0f, 2.55f, 0f), flag);
        var parent = hinge;
        for (var k = 0; k < FlagWave.Strips; k++)
        {
            var strip = b.Node($"Strip {k}", k == 0 ? Vector3.Zero : new Vector3(-side * 0.3f, 0f, 0f), parent);
            var color = k % 2 == 0 ? cloth : cloth.Lerp(Color.White, 0.2f);
            b.Mesh(strip, MeshKind.Box, new Vector3(-side * 0.15f, 0f, 0f), new Vector3(0.3f, 0.8f, 0.04f), color, "Cloth");
            wave.Add(strip.Transform);
            parent = strip;
        }
    }

    private static void Tray(SceneBuilder b, string name, Vector3 center, Vector3 size, Color color)
    {
        var tray = b.Node(name, center, tag: GameTags.Ground);
        tray.Box(size, new Vector3(0f, -size.Y / 2f, 0f));
        b.Mesh(tray, MeshKind.BevelledBox, new Vector3(0f, -size.Y / 2f, 0f), size, color).Textured(SurfacePattern.Planks);
    }

    /// <summary>A low open crate for the opponent's walls.</summary>
    private static void Crate(SceneBuilder b, string name, Vector3 center, BoardTheme theme)
    {
        var crate = b.Node(name, center, tag: GameTags.Ground);
        var size = new Vector3(7.6f, 0.5f, 3.4f);
        crate.Box(size, new Vector3(0f, -0.25f, 0f));
        var wood = Wood.Lerp(theme.Ground, 0.15f);
        b.Mesh(crate, MeshKind.Box, new Vector3(0f, -0.2f, 0f), new Vector3(size.X, 0.1f, size.Z), wood.Lerp(Color.Black, 0.3f), "Floor").Textured(SurfacePattern.Planks);
        b.Mesh(crate, MeshKind.BevelledBox, new Vector3(0f, 0f, (size.Z / 2f) - 0.1f), new Vector3(size.X, 0.5f, 0.2f), wood, "Side").Textured(SurfacePattern.Planks);
        b.Mesh(crate, MeshKind.BevelledBox, new Vector3(0f, 0f, (-size.Z / 2f) + 0.1f), new Vector3(size.X, 0.5f, 0.2f), wood, "Side").Textured(SurfacePattern.Planks);
        b.Mesh(crate, MeshKind.BevelledBox, new Vector3((size.X / 2f) - 0.1f, 0f, 0f), new Vector3(0.2f, 0.5f, size.Z), wood, "Side").Textured(SurfacePattern.Planks);
        b.Mesh(crate, MeshKind.BevelledBox, new Vector3((-size.X / 2f) + 0.1f, 0f, 0f), new Vector3(0.2f, 0.5f, size.Z), wood, "Side").Textured(SurfacePattern.Planks);
    }
}
