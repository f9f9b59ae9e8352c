using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Roadblock.Engine.Physics;

namespace Roadblock.Engine.Objects;

/// <summary>The notify loop over a list of behaviours, and the lifecycle calls it makes.</summary>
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
                    if (Reaches(b, hook.Reach))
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
        HookReach.AwokenAndShown => b.Awoken && b.IsAlive && b.SceneObject.ActiveInHierarchy,
        _ => true,
    };

    internal readonly struct Awake : IBehaviourHook
    {
        public HookReach Reach => HookReach.Any;

        public void Call(Behaviour behaviour) => behaviour.Awake();
    }

    internal readonly struct Start : IBehaviourHook
    {
        public HookReach Reach => HookReach.Any;

        public void Call(Behaviour behaviour) => behaviour.Start();
    }

    internal readonly struct Update : IBehaviourHook
    {
        public HookReach Reach => HookReach.Started;

        public void Call(Behaviour behaviour) => behaviour.Update();
    }

    internal readonly struct FixedUpdate : IBehaviourHook
    {
        public HookReach Reach => HookReach.Started;

        public void Call(Behaviour behaviour) => behaviour.FixedUpdate();
    }

    internal readonly struct Destroy : IBehaviourHook
    {
        public HookReach Reach => HookReach.Any;

        public void Call(Behaviour behaviour) => behaviour.OnDestroy();
    }

    internal readonly struct ApplicationPause(bool paused) : IBehaviourHook
    {
        public HookReach Reach => HookReach.AwokenAndShown;

        public void Call(Behaviour behaviour) => behaviour.OnApplicationPause(paused);
    }

    internal readonly struct ApplicationFocus(bool focused) : IBehaviourHook
    {
        public HookReach Reach => HookReach.AwokenAndShown;

        public void Call(Behaviour behaviour) => behaviour.OnApplicationFocus(focused);
    }

    internal readonly struct ApplicationQuit : IBehaviourHook
    {
        public HookReach Reach => HookReach.AwokenAndShown;

        public void Call(Behaviour behaviour) => behaviour.OnApplicationQuit();
    }

    internal readonly struct TriggerEnter(Collider other) : IBehaviourHook
    {
        public HookReach Reach => HookReach.AwokenAndEnabled;

        public void Call(Behaviour behaviour) => behaviour.OnTriggerEnter(other);
    }

    internal readonly struct TriggerStay(Collider other) : IBehaviourHook
    {
        public HookReach Reach => HookReach.AwokenAndEnabled;

        public void Call(Behaviour behaviour) => behaviour.OnTriggerStay(other);
    }

    internal readonly struct TriggerExit(Collider other) : IBehaviourHook
    {
        public HookReach Reach => HookReach.AwokenAndEnabled;

        public void Call(Behaviour behaviour) => behaviour.OnTriggerExit(other);
    }

    internal readonly struct PointerDown : IBehaviourHook
    {
        public HookReach Reach => HookReach.AwokenAndEnabled;

        public void Call(Behaviour behaviour) => behaviour.OnPointerDown();
    }

    internal readonly struct PointerUp : IBehaviourHook
    {
        public HookReach Reach => HookReach.AwokenAndEnabled;

        public void Call(Behaviour behaviour) => behaviour.OnPointerUp();
    }

    /// <summary>A call given as a delegate, for the rare places that need their own.</summary>
    internal readonly struct Callback(Action<Behaviour> call) : IBehaviourHook
    {
        public HookReach Reach => HookReach.Any;

        public void Call(Behaviour behaviour) => call(behaviour);
    }
}
