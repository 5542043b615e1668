/*
 * Works out which callbacks a behaviour type overrides, so that the engine can tell them apart
 * from the empty versions in Behaviour. GameObject.Attach asks For with a component's runtime
 * type; the first request builds the flags, and later ones share the cached instance.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrelgate.Engine;

/// <summary>Which engine callbacks a behaviour type overrides; found once per type by reflection.</summary>
internal sealed class CallbackInfo
{
    public bool Awake, OnEnable, Start, Update, LateUpdate, FixedUpdate, OnDisable, OnDestroy,
        TriggerEnter, TriggerExit, CollisionEnter, AppPause, AppQuit;

    static readonly ConcurrentDictionary<Type, CallbackInfo> cache = new();

    public static CallbackInfo For(Type t) => cache.GetOrAdd(t, Build);

    static CallbackInfo Build(Type t)
    {
        bool Has(string name, params Type[] args)
        {
            // The exact parameter list must match, so an Update that takes an argument is not
            // counted. GetMethod returns the most derived version: an override in an intermediate
            // base class has that class as DeclaringType and still counts.
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
            return m != null && m.DeclaringType != typeof(Behaviour);
        }
        return new CallbackInfo
        {
            Awake = Has("Awake"),
            OnEnable = Has("OnEnable"),
            Start = Has("Start"),
            Update = Has("Update"),
            LateUpdate = Has("LateUpdate"),
            FixedUpdate = Has("FixedUpdate"),
            OnDisable = Has("OnDisable"),
            OnDestroy = Has("OnDestroy"),
            TriggerEnter = Has("OnTriggerEnter", typeof(Collider)),
            TriggerExit = Has("OnTriggerExit", typeof(Collider)),
            CollisionEnter = Has("OnCollisionEnter", typeof(Collision)),
            AppPause = Has("OnApplicationPause", typeof(bool)),
            AppQuit = Has("OnApplicationQuit"),
        };
    }
}
