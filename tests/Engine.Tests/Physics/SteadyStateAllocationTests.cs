/*
 * Measures that frames with contacts, pointer presses, UI and mesh drawing allocate no managed
 * memory once warm. One busy scene is built, run for 20 uncounted rounds, and then run for 100
 * more between two readings of the allocation counter. The helper behaviours count in static
 * fields, which the closing assertions read to show that the work really took place and that the
 * zero does not come from an idle scene.
 */
using System.Numerics;
using Roadblock.Engine.Objects;
using Roadblock.Engine.Physics;
using Roadblock.Engine.Platform;
using Roadblock.Engine.Rendering;
using Roadblock.Engine.UI;

namespace Roadblock.Engine.Tests.Physics;

public sealed class SteadyStateAllocationTests
{
    [Fact]
    public void Contacts_rays_pointer_ui_and_draw_lists_allocate_nothing_per_frame_once_warm()
    {
        using var scene = new PhysicsScene();
        var backend = new HeadlessBackend();
        scene.Host.Backend = backend;
        var camera = scene.Host.CreateObject("camera").AddBehaviour(new Camera { IsMain = true });
        camera.LookAt(new Vector3(0f, 12f, -8f), Vector3.Zero);
        for (var i = 0; i < 40; i++)
        {
            // No journal here: its text lines would be the only allocation.
            var tile = scene.Host.CreateObject($"tile{i}");
            // Lays the tiles out in 8 columns and 5 rows, one unit apart; integer division picks
            // the row. Tile 0 is at x = -4, z = -2 and tile 39 at x = 3, z = 2.
            tile.Transform.Position = new Vector3((i % 8) - 4f, 0f, (i / 8) - 2f);
            tile.AddBehaviour(new BoxCollider { IsTrigger = i % 4 == 0 });
            tile.AddBehaviour(new MeshRenderer());
            tile.AddBehaviour(new ContactCounter());
        }

        var panel = scene.Host.CreateObject("panel");
        panel.AddBehaviour(new Panel { Anchor = new Vector2(0.5f, 0f), Pivot = new Vector2(0.5f, 0f), Size = new Vector2(500f, 100f) });
        var label = scene.Host.CreateObject("label");
        label.Transform.SetParent(panel.Transform);
        label.AddBehaviour(new Label { Text = "Your turn" });
        scene.Host.CreateObject("bar").AddBehaviour(new ProgressBar { Value = 0.5f });
        var tap = new Vector2(270f, 600f);

        // A marker that hides itself when it touches a tile and is shown again every frame by another behaviour,
        // which also looks up the counters each frame, as the game's markers and its watchers do.
        var marker = scene.Host.CreateObject("marker");
        // Directly above tile 0 by half a unit, so the two unit boxes overlap whenever the marker
        // is shown.
        marker.Transform.Position = new Vector3(-4f, 0.5f, -2f);
        marker.AddBehaviour(new BoxCollider { IsTrigger = true });
        marker.AddBehaviour(new HideOnStay());
        scene.Host.CreateObject("shower").AddBehaviour(new ShowEachFrame { Target = marker });

        // A round is two frames, one after the press and one after the release, so the 100
        // measured rounds are the 200 frames divided by below.
        void Round()
        {
            scene.Host.Pointer.Press(tap);
            scene.Checks();
            scene.Host.Pointer.Release(tap);
            scene.Checks();
        }

        // First runs may allocate, for instance when lists grow to their working size, so they are
        // kept out of the measurement.
        for (var i = 0; i < 20; i++)
        {
            Round();
        }

        // The counter belongs to the current thread; allocations on other threads are not seen.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            Round();
        }

        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 200.0;
        Assert.True(scene.Host.Physics.ContactCount > 0);
        Assert.True(ContactCounter.Calls > 0);
        Assert.True(backend.Meshes.Count == 40 && backend.Controls.Count >= 4);
        // The static counts include the warm-up rounds.
        Assert.True(HideOnStay.Hidden > 100 && ShowEachFrame.Found == 40);
        Assert.Equal(0.0, perFrame);
    }

    private sealed class HideOnStay : Behaviour
    {
        public static int Hidden;

        protected internal override void OnTriggerStay(Collider other)
        {
            Hidden++;
            SceneObject.SetActive(false);
        }
    }

    private sealed class ShowEachFrame : Behaviour
    {
        public static int Found;
        /// <summary>
        /// Reused each frame so its storage is not allocated again. Found stays at 40 only if each
        /// search replaces the old entries.
        /// </summary>
        private readonly List<ContactCounter> _found = [];

        public SceneObject? Target { get; set; }

        protected internal override void Update()
        {
            Target?.SetActive(true);
            Engine.FindObjectsOfType(_found);
            Found = _found.Count;
        }
    }

    private sealed class ContactCounter : Behaviour
    {
        public static int Calls;

        protected internal override void OnTriggerStay(Collider other) => Calls++;

        protected internal override void OnPointerDown() => Calls++;
    }
}
