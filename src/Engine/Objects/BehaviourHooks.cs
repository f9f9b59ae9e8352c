using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Roadblock.Engine.Physics;
using Roadblock.Engine.Platform;

namespace Roadblock.Engine.Objects;

/// <summary>The notify loop over a list of behaviours, and the lifecycle calls it makes on many behaviours at once.</summary>
internal static class BehaviourHooks
{
    /// <summary>Makes the call on every behaviour of the list that it reaches; an exception is logged and the loop goes on.</summary>
    public static void Notify<THook>(List<Behaviour> behaviours, THook hook)
        where THook : struct, IBehaviourHook
    {
        // Behaviours added by a call wait for the next notify: the span keeps the items as they were. The
        // bound on the list's count holds if the list shrinks. One guarded region for the whole loop keeps
        // the per-call cost at the call itself; after a failure the loop resumes at the next behaviour.
        var items = CollectionsMarshal.AsSpan(behaviours);
        var i = 0;
        while (i < items.Length)
        {
            try
            {
                for (; i < items.Length && i < behaviours.Count; i++)
                {
                    var b = items[i];
                    if (hook.Wants(b) && Reaches(b, hook.Reach))
                    {
                        hook.Call(b);
                    }
                }

                return;
            }
            catch (Exception e)
            {
                items[i].Engine.Log.Exception(e);
                i++;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Reaches(Behaviour b, HookReach reach) => reach switch
    {
        HookReach.Started => b.Started && b.IsActiveAndEnabled,
        HookReach.AwokenAndEnabled => b.Awoken && b.IsActiveAndEnabled,
        _ => b.Awoken && b.IsAlive && b.SceneObject.ActiveInHierarchy,
    };

    /// <summary>The every-frame call.</summary>
    internal readonly struct Update : IBehaviourHook
    {
        public HookReach Reach => HookReach.Started;

        // An empty call is skipped; it could do nothing but cost the call.
        public bool Wants(Behaviour behaviour) => behaviour.HasUpdate;

        public void Call(Behaviour behaviour) => behaviour.Update();
    }

    /// <summary>The fixed-step call.</summary>
    internal readonly struct FixedUpdate : IBehaviourHook
    {
        public HookReach Reach => HookReach.Started;

        public bool Wants(Behaviour behaviour) => behaviour.HasFixedUpdate;

        public void Call(Behaviour behaviour) => behaviour.FixedUpdate();
    }

    /// <summary>Pause, focus or quit, to every created behaviour on a shown object.</summary>
    internal readonly struct ApplicationEvent(ApplicationEvents.Kind kind, bool value) : IBehaviourHook
    {
        public bool Wants(Behaviour behaviour) => true;

        public HookReach Reach => HookReach.AwokenAndShown;

        public void Call(Behaviour behaviour)
        {
            switch (kind)
            {
                case ApplicationEvents.Kind.Pause:
                    behaviour.OnApplicationPause(value);
                    break;
                case ApplicationEvents.Kind.Focus:
                    behaviour.OnApplicationFocus(value);
                    break;
                default:
                    behaviour.OnApplicationQuit();
                    break;
            }
        }
    }

    /// <summary>A trigger contact beginning, lasting or ending with another collider.</summary>
    internal readonly struct Contact(ContactPhase phase, Collider other) : IBehaviourHook
    {
        public bool Wants(Behaviour behaviour) => behaviour.HasContactCalls;

        public HookReach Reach => HookReach.AwokenAndEnabled;

        public void Call(Behaviour behaviour)
        {
            switch (phase)
            {
                case ContactPhase.Enter:
                    behaviour.OnTriggerEnter(other);
                    break;
                case ContactPhase.Stay:
                    behaviour.OnTriggerStay(other);
                    break;
                default:
                    behaviour.OnTriggerExit(other);
                    break;
            }
        }
    }

    /// <summary>The pointer pressed on the object (true) or the press on it released (false).</summary>
    internal readonly struct Pointer(bool pressed) : IBehaviourHook
    {
        public bool Wants(Behaviour behaviour) => true;

        public HookReach Reach => HookReach.AwokenAndEnabled;

        public void Call(Behaviour behaviour)
        {
            if (pressed)
            {
                behaviour.OnPointerDown();
            }
            else
            {
                behaviour.OnPointerUp();
            }
        }
    }
}
