using System.Collections;
using System.Numerics;
using Roadblock.Engine.Input;
using Roadblock.Engine.Objects;
using Roadblock.Game.Board;

namespace Roadblock.Game.Controls;

/// <summary>
/// The keys of a level. Moves go through the pointer, as taps and drags aimed at the markers and pieces on
/// screen, so a key does exactly what the same tap or drag does: Left/Up/Right or 1/2/3 choose a road, Tab
/// picks which of the opponent's roads to wall, Enter drops a wall there (or takes the shown panel's
/// button), R restarts, Escape or P opens the pause menu, M mutes, Ctrl+Q quits.
/// </summary>
internal sealed class KeyboardControls : Behaviour
{
    private const int DragFrames = 8;
    private bool _dragging;

    /// <summary>The level's pause menu.</summary>
    public PauseMenu? Menu { get; set; }

    /// <summary>The level's wall guide.</summary>
    public WallGuide? Guide { get; set; }

    /// <inheritdoc />
    protected override void Update()
    {
        var presses = Engine.Keyboard.PressedThisFrame;
        if (presses.Count == 0 || GameManager.instance is not { } manager)
        {
            return;
        }

        manager.taptostart?.SetActive(false);
        foreach (var press in presses)
        {
            Handle(press, manager);
        }
    }

    private void Handle(KeyPress press, GameManager manager)
    {
        if (press.Is(Key.Q, KeyModifiers.Control))
        {
            Engine.Application.Leave();
            return;
        }

        if (press.Modifiers != KeyModifiers.None)
        {
            return;
        }

        if (press.Key is Key.Escape or Key.P)
        {
            Menu?.Toggle();
            return;
        }

        if (Menu is { IsOpen: true })
        {
            return;
        }

        switch (press.Key)
        {
            case Key.Left or Key.Digit1:
                TapMarker(2);
                break;
            case Key.Up or Key.Digit2:
                TapMarker(0);
                break;
            case Key.Right or Key.Digit3:
                TapMarker(1);
                break;
            case Key.Tab:
                if (Engine.FindObjectOfType<EnemyBehaviour>() is { } enemy)
                {
                    Guide?.SelectNext(enemy.Transform.Position);
                }

                break;
            case Key.Enter:
                Confirm(manager);
                break;
            case Key.R:
                manager.Restart();
                break;
            case Key.M:
                Menu?.ToggleSound();
                break;
        }
    }

    private void TapMarker(int posNum)
    {
        if (Engine.FindObjectOfType<PlayerChoosing>() is not { } player || player.pos[posNum] is not { ActiveInHierarchy: true } marker)
        {
            return;
        }

        if (ScreenTargets.OnObject(Engine, marker, marker.Transform.Position + new Vector3(0f, 0.2f, 0f)) is { } point)
        {
            Engine.Pointer.Press(point);
            Engine.Pointer.Release(point);
        }
    }

    private void Confirm(GameManager manager)
    {
        if (manager.winPanel is { ActiveSelf: true })
        {
            manager.NextLevel();
        }
        else if (manager.failPanel is { ActiveSelf: true })
        {
            manager.Restart();
        }
        else if (!_dragging && manager is { winfail: false, queue: 0 } && Guide is not null)
        {
            Guide.Selected ??= Engine.FindObjectOfType<EnemyBehaviour>() is { } enemy ? Guide.SelectNext(enemy.Transform.Position) : null;
            var piece = Engine.FindObjectsOfType<WallDrag>().Find(p => !p.isPlace);
            if (Guide.Selected is { } spot && piece is not null)
            {
                StartRoutine(Drag(piece, spot.Object.Transform.Position));
            }
        }
    }

    private IEnumerator Drag(WallDrag piece, Vector3 spot)
    {
        _dragging = true;
        var from = ScreenTargets.OnObject(Engine, piece.SceneObject, piece.Transform.Position + new Vector3(0f, 0.5f, 0f));
        var to = ScreenTargets.Project(Engine, spot);
        if (from is { } start && to is { } end)
        {
            Engine.Pointer.Press(start);
            yield return null;
            for (var i = 1; i <= DragFrames; i++)
            {
                Engine.Pointer.MoveTo(Vector2.Lerp(start, end, i / (float)DragFrames));
                yield return null;
            }

            yield return null;
            Engine.Pointer.Release(end);
            Guide!.Selected = null;
        }

        _dragging = false;
    }
}
