/*
 * Checks when trigger contacts begin, continue and end, and which side is told. Each test places
 * boxes in a PhysicsScene, steps the manual clock with Checks and compares the journal from Take.
 * Take also empties the journal, so an assertion covers just the calls since the previous Take.
 * Changes made between two checks show up at the next check, not at once. The order of the
 * expected lines matters, because the arrays are compared element by element.
 */
using System.Numerics;

namespace Roadblock.Engine.Tests.Physics;

public sealed class ContactTests
{
    [Fact]
    public void Contact_begins_stays_and_ends_over_fixed_steps_and_reaches_both_objects()
    {
        using var scene = new PhysicsScene();
        scene.Box("gate", Vector3.Zero, trigger: true);
        var runner = scene.Box("runner", new Vector3(3f, 0f, 0f));

        scene.Checks();
        Assert.Empty(scene.Take());

        // A unit box reaches 0.5 from its centre. At x = 0.8 the runner spans 0.3 to 1.3 and
        // overlaps the gate, which ends at 0.5; at x = 3 it starts at 2.5 and is clear.
        runner.Transform.Position = new Vector3(0.8f, 0f, 0f);
        scene.Checks();
        Assert.Equal(["gate.Enter(runner)", "runner.Enter(gate)"], scene.Take());

        // Two checks give two rounds of Stay. Enter is not repeated, and the check that sent Enter
        // sent no Stay with it.
        scene.Checks(2);
        Assert.Equal(["gate.Stay(runner)", "runner.Stay(gate)", "gate.Stay(runner)", "runner.Stay(gate)"], scene.Take());

        runner.Transform.Position = new Vector3(3f, 0f, 0f);
        scene.Checks();
        Assert.Equal(["gate.Exit(runner)", "runner.Exit(gate)"], scene.Take());
        Assert.Equal(0, scene.Host.Physics.ContactCount);
    }

    [Fact]
    public void Several_fixed_steps_in_one_frame_each_check_contacts()
    {
        using var scene = new PhysicsScene();
        scene.Box("gate", Vector3.Zero, trigger: true);
        scene.Box("runner", new Vector3(0.5f, 0f, 0f));

        // One frame of 0.06 s holds three fixed steps of 0.02 s, so a single frame yields one
        // round of Enter and two of Stay.
        scene.Test.Frame(0.06);

        Assert.Equal(["gate.Enter(runner)", "runner.Enter(gate)", "gate.Stay(runner)", "runner.Stay(gate)", "gate.Stay(runner)", "runner.Stay(gate)"], scene.Take());
    }

    public enum Ending
    {
        DisableOtherCollider,
        HideOther,
        DestroyOther,
        DisableTrigger,
        HideTrigger,
    }

    // How a contact is ended, and what each side hears at the next check: only sides that can still be called get the exit.
    public static TheoryData<Ending, string[]> Endings => new()
    {
        { Ending.DisableOtherCollider, ["gate.Exit(runner)", "runner.Exit(gate)"] },
        { Ending.HideOther, ["gate.Exit(runner)"] },
        { Ending.DestroyOther, ["gate.Exit(runner)"] },
        { Ending.DisableTrigger, ["gate.Exit(runner)", "runner.Exit(gate)"] },
        { Ending.HideTrigger, ["runner.Exit(gate)"] },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Disabling_hiding_or_destroying_ends_the_contact_at_the_next_check(Ending ending, string[] expected)
    {
        using var scene = new PhysicsScene();
        var gate = scene.Box("gate", Vector3.Zero, trigger: true);
        var runner = scene.Box("runner", new Vector3(0.5f, 0f, 0f));
        scene.Checks();
        // Drops the Enter lines, so the comparison below sees only what the ending causes.
        scene.Take();

        switch (ending)
        {
            // Switching off just the collider leaves its object active, so that object's journal
            // still hears the exit. Hiding or destroying the object silences its journal, and only
            // the other side is told.
            case Ending.DisableOtherCollider: runner.Enabled = false; break;
            case Ending.HideOther: runner.SceneObject.SetActive(false); break;
            case Ending.DestroyOther: runner.SceneObject.Destroy(); break;
            case Ending.DisableTrigger: gate.Enabled = false; break;
            case Ending.HideTrigger: gate.SceneObject.SetActive(false); break;
        }

        scene.Checks();
        Assert.Equal(expected, scene.Take());
        Assert.Equal(0, scene.Host.Physics.ContactCount);

        // Two more checks stay silent, which shows that the exit is sent once and that the ended
        // pair does not linger.
        scene.Checks(2);
        Assert.Empty(scene.Take());
    }

    [Fact]
    public void A_hidden_object_shown_again_begins_a_new_contact()
    {
        using var scene = new PhysicsScene();
        scene.Box("gate", Vector3.Zero, trigger: true);
        var runner = scene.Box("runner", new Vector3(0.5f, 0f, 0f));
        scene.Checks();
        runner.SceneObject.SetActive(false);
        scene.Checks();
        // Throws away the Enter and Exit of the first contact, so the new Enter below cannot be
        // confused with the old one.
        scene.Take();

        runner.SceneObject.SetActive(true);
        scene.Checks();

        Assert.Equal(["gate.Enter(runner)", "runner.Enter(gate)"], scene.Take());
    }

    [Fact]
    public void The_destroyed_partner_is_passed_to_the_exit_with_its_tag_readable()
    {
        using var scene = new PhysicsScene();
        var gate = scene.Box("gate", Vector3.Zero, trigger: true);
        var wall = scene.Box("wall", new Vector3(0.5f, 0f, 0f));
        wall.SceneObject.Tag = "Wall";
        string? exitedTag = null;
        // The callback reads the tag during the exit call, after the wall was destroyed, so the
        // collider passed in must still lead to its object and tag.
        gate.SceneObject.AddBehaviour(new ExitSpy(c => exitedTag = c.SceneObject.Tag));
        scene.Checks();

        wall.SceneObject.Destroy();
        scene.Checks();

        Assert.Equal("Wall", exitedTag);
    }

    [Fact]
    public void A_trigger_switched_on_over_an_object_already_inside_begins_at_the_next_check()
    {
        using var scene = new PhysicsScene();
        // The finish spans -2 to 2 in x and z, so the player at (1, 1) is inside from the start
        // and never moves. Only enabling the trigger can start the contact.
        var finish = scene.Box("finish", Vector3.Zero, trigger: true, size: new Vector3(4f, 1f, 4f));
        finish.Enabled = false;
        scene.Box("player", new Vector3(1f, 0f, 1f));
        scene.Checks(3);
        Assert.Empty(scene.Take());

        finish.Enabled = true;
        // Enabling reports nothing by itself; the Enter has to wait for the check on the next
        // line.
        Assert.Empty(scene.Take());
        scene.Checks();

        Assert.Equal(["finish.Enter(player)", "player.Enter(finish)"], scene.Take());
    }

    [Fact]
    public void Switching_off_and_on_between_two_checks_keeps_the_contact()
    {
        using var scene = new PhysicsScene();
        var gate = scene.Box("gate", Vector3.Zero, trigger: true);
        scene.Box("runner", new Vector3(0.5f, 0f, 0f));
        scene.Checks();
        scene.Take();

        // The state is judged at the check, so going off and on before it is not noticed: the
        // contact goes on with a Stay instead of an Exit and a new Enter.
        gate.Enabled = false;
        gate.Enabled = true;
        scene.Checks();

        Assert.Equal(["gate.Stay(runner)", "runner.Stay(gate)"], scene.Take());
    }

    [Fact]
    public void Only_pairs_with_a_trigger_on_different_objects_are_in_contact()
    {
        using var scene = new PhysicsScene();
        scene.Box("solidA", Vector3.Zero);
        scene.Box("solidB", new Vector3(0.5f, 0f, 0f));
        var t1 = scene.Box("t1", new Vector3(0f, 5f, 0f), trigger: true);
        scene.Box("t2", new Vector3(0.5f, 5f, 0f), trigger: true);
        // This second trigger on t1 overlaps both t2 and t1's first collider. The pair on one
        // object is left out, so two contacts with t2 remain, each calling both sides, which gives
        // four lines. At y = 5 the triggers are well clear of the solids at y = 0.
        t1.SceneObject.AddBehaviour(new Roadblock.Engine.Physics.BoxCollider { IsTrigger = true, Size = new Vector3(2f) });

        scene.Checks();

        // Two solids never meet; two triggers meet once (not once per trigger); colliders on one object never meet.
        Assert.Equal(["t1.Enter(t2)", "t2.Enter(t1)", "t2.Enter(t1)", "t1.Enter(t2)"], scene.Take());
        Assert.Equal(2, scene.Host.Physics.ContactCount);
    }

    [Fact]
    public void A_disabled_behaviour_gets_no_contact_calls_but_its_neighbours_do()
    {
        using var scene = new PhysicsScene();
        var gate = scene.Box("gate", Vector3.Zero, trigger: true);
        scene.Box("runner", new Vector3(0.5f, 0f, 0f));
        // Only the journal is switched off. The gate's collider stays enabled, so the contact
        // still begins and the runner hears of it.
        gate.SceneObject.GetBehaviour<ContactJournal>()!.Enabled = false;

        scene.Checks();

        Assert.Equal(["runner.Enter(gate)"], scene.Take());
    }

    [Fact]
    public void A_throwing_contact_handler_is_logged_and_the_others_still_run()
    {
        using var scene = new PhysicsScene();
        var gate = scene.Box("gate", Vector3.Zero, trigger: true);
        scene.Box("runner", new Vector3(0.5f, 0f, 0f));
        // The throwing behaviour sits on the gate beside its journal. Both journal lines must
        // still appear, and the exception's message must reach the engine's log.
        gate.SceneObject.AddBehaviour(new ExitSpy(_ => { }) { ThrowOnEnter = true });

        scene.Checks();

        Assert.Equal(["gate.Enter(runner)", "runner.Enter(gate)"], scene.Take());
        Assert.Contains(scene.Test.Lines, l => l.Text.Contains("enter failed"));
    }

    /// <summary>
    /// Hands the collider of an exit to a callback, so a test can look at it while the call is
    /// running. With ThrowOnEnter set, it also fails on enter.
    /// </summary>
    private sealed class ExitSpy(Action<Roadblock.Engine.Physics.Collider> onExit) : Roadblock.Engine.Objects.Behaviour
    {
        public bool ThrowOnEnter { get; init; }

        protected internal override void OnTriggerEnter(Roadblock.Engine.Physics.Collider other)
        {
            if (ThrowOnEnter)
            {
                throw new InvalidOperationException("enter failed");
            }
        }

        protected internal override void OnTriggerExit(Roadblock.Engine.Physics.Collider other) => onExit(other);
    }
}
