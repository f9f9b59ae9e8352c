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
    /// <summary>Ground and road pieces, one per cell, with a ring of ground around the board.</summary>
    public static void Cells(LevelContext ctx)
    {
        var b = ctx.Builder;
        var layout = ctx.Layout;
        var theme = layout.Theme;
        var backdrop = b.Node("Backdrop", new Vector3(0f, -0.3f, Z(layout.RowCount / 2)));
        b.Mesh(backdrop, MeshKind.Box, Vector3.Zero, new Vector3(60f, 0.2f, 80f), theme.Ground.Lerp(Color.Black, 0.15f));

        for (var row = -1; row <= layout.RowCount + 1; row++)
        {
            for (var column = -1; column <= BoardLayout.Columns; column++)
            {
                var finishRow = row == layout.RowCount;
                var road = layout.IsRoad(row, column);
                var tag = road ? GameTags.Road : GameTags.Ground;
                var cell = b.Node($"{(road ? "Road" : "Ground")} {row},{column}", CellTop(row, column), tag: tag);
                cell.Box(TileSize, new Vector3(0f, -TileSize.Y / 2f, 0f));
                var color = road
                    ? finishRow ? ((row + column) % 2 == 0 ? BoardTheme.FinishLight : BoardTheme.FinishDark)
                    : ((row + column) % 2 == 0 ? theme.Road : theme.RoadAlt)
                    : theme.Ground;
                var height = road ? TileSize.Y : TileSize.Y * 0.6f;
                b.Mesh(cell, MeshKind.Box, new Vector3(0f, -height / 2f - (road ? 0f : 0.04f), 0f), new Vector3(TileSize.X, height, TileSize.Z), color);
            }
        }

        // The wall pieces' tray in front of the board, and the opponent's store behind the finish.
        Tray(b, "Tray", new Vector3(0f, 0f, Z(-1) - 2.4f), new Vector3(14f, 0.2f, 3.2f), theme.Ground.Lerp(Color.White, 0.15f));
        Tray(b, "Store", new Vector3(0f, 0f, Z(layout.RowCount + 1) + 3f), new Vector3(14f, 0.2f, 2.8f), theme.Ground.Lerp(Color.Black, 0.1f));
    }

    /// <summary>The finish area: one trigger over the finish row, high enough that only figures reach it.</summary>
    public static void Finish(LevelContext ctx)
    {
        var b = ctx.Builder;
        var row = ctx.Layout.RowCount;
        // The point the distances are measured to lies a little past the row, so a forward road always ranks first.
        var finish = b.Node("Finish", new Vector3(0f, 0f, Z(row) + FinishPointOffset), tag: GameTags.Finish);
        finish.Box(new Vector3(Cell * BoardLayout.Columns, 0.9f, Cell * 0.9f), new Vector3(0f, 1.15f, -FinishPointOffset), trigger: true);
        finish.AddBehaviour<FinishCollider>();
        for (var side = -1; side <= 1; side += 2)
        {
            var pole = side * (Cell * BoardLayout.Columns / 2f + 0.3f);
            b.Mesh(finish, MeshKind.Cylinder, new Vector3(pole, 1.2f, -FinishPointOffset), new Vector3(0.2f, 2.4f, 0.2f), new Color(230, 230, 230), "Pole");
        }

        b.Mesh(finish, MeshKind.Box, new Vector3(0f, 2.3f, -FinishPointOffset), new Vector3(Cell * BoardLayout.Columns + 0.6f, 0.35f, 0.08f), new Color(220, 60, 60), "Banner");
    }

    /// <summary>A wall spot on every edge of every board cell: "Rot90" across forward roads, "Rot180" across sideways roads.</summary>
    public static void Spots(LevelContext ctx)
    {
        var b = ctx.Builder;
        var layout = ctx.Layout;
        var rows = layout.RowCount;
        var hint = new Color(255, 255, 255, 90);
        for (var row = 0; row < rows; row++)
        {
            for (var column = 0; column < BoardLayout.Columns; column++)
            {
                var front = b.Node($"Spot90 {row},{column}", new Vector3(X(column), SpotY, Z(row) + (Cell / 2f)), tag: GameTags.Rot90);
                front.Box(SpotSize, trigger: true);
                b.Mesh(front, MeshKind.Box, new Vector3(0f, -0.045f, 0f), new Vector3(1.5f, 0.01f, 0.1f), hint);
                if (layout.IsRoad(row, column) && layout.IsRoad(row + 1, column))
                {
                    GuideSpot(ctx, front, b.Mesh(front, MeshKind.Box, new Vector3(0f, 0.02f, 0f), new Vector3(1.7f, 0.03f, 0.45f), hint, "Glow"));
                }
            }

            for (var edge = -1; edge < BoardLayout.Columns; edge++)
            {
                var side = b.Node($"Spot180 {row},{edge}", new Vector3(X(edge) + (Cell / 2f), SpotY, Z(row)), tag: GameTags.Rot180);
                side.Box(SpotSize, trigger: true);
                b.Mesh(side, MeshKind.Box, new Vector3(0f, -0.045f, 0f), new Vector3(0.1f, 0.01f, 1.5f), hint);
                if (layout.IsRoad(row, edge) && layout.IsRoad(row, edge + 1))
                {
                    GuideSpot(ctx, side, b.Mesh(side, MeshKind.Box, new Vector3(0f, 0.02f, 0f), new Vector3(0.45f, 0.03f, 1.7f), hint, "Glow"));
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

    private static void Tray(SceneBuilder b, string name, Vector3 center, Vector3 size, Color color)
    {
        var tray = b.Node(name, center, tag: GameTags.Ground);
        tray.Box(size, new Vector3(0f, -size.Y / 2f, 0f));
        b.Mesh(tray, MeshKind.Box, new Vector3(0f, -size.Y / 2f, 0f), size, color);
    }
}
