/*
 * Connects a clip event's method name to a delegate on one of the animator's components and
 * invokes it with the event's own argument. Fire calls Resolve when it holds no live target, then
 * uses the stored tag to cast the delegate back to its real type. Resolve sets target, delegate
 * and tag together, so they always describe the same method. The nested Methods class does the
 * reflection once per component type and shares the result between receivers, while WhyMissing
 * runs only to word the warning.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Hexisle.Platform.Authoring;

namespace Hexisle.Platform.Animation;

/// <summary>
/// Where one clip event lands on one animator's object: the first live component with a public [Bindable]
/// method of the event's name. Found once and kept; looked for again only when that component stops being live.
/// </summary>
internal sealed class EventReceiver
{
    /// <summary>
    /// Tells which delegate type _call holds; the casts in Fire rely on Resolve setting both
    /// together.
    /// </summary>
    private enum Arg { None, Float, Int, String }

    private readonly ClipEvent _event;
    private Component? _target;
    private Delegate? _call;
    private Arg _arg;
    /// <summary>
    /// Limits a run of misses to one warning; a successful Resolve clears it, so losing the
    /// receiver later warns again.
    /// </summary>
    private bool _warned;

    public EventReceiver(ClipEvent e) { _event = e; }

    public void Fire(Animator animator, string clipName)
    {
        // With no target the search repeats on every firing, so a component added or enabled later
        // is still picked up.
        if (_target == null || !_target.IsActiveAndEnabled) Resolve(animator);
        if (_call == null)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"Animator '{animator.Name}': event '{_event.Method}' of clip '{clipName}' has no receiver: {WhyMissing(animator.SceneObject, _event.Method)}", animator.SceneObject);
            }
            return;
        }
        // A handler that throws is logged here, so the exception does not reach the code that
        // called Fire.
        try
        {
            switch (_arg)
            {
                case Arg.None: ((Action)_call)(); break;
                case Arg.Float: ((Action<float>)_call)(_event.FloatArg); break;
                case Arg.Int: ((Action<int>)_call)(_event.IntArg); break;
                default: ((Action<string>)_call)(_event.StringArg); break;
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"animation event {_event.Method} of clip '{clipName}'", animator.SceneObject);
        }
    }

    private void Resolve(Animator animator)
    {
        // Cleared first so that a search without a match leaves _call null and Fire cannot invoke
        // the old component.
        _target = null;
        _call = null;
        var comps = animator.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            var m = Methods.Find(c.GetType(), _event.Method);
            if (m == null) continue;
            _target = c;
            _warned = false;
            // Methods.Find only returns methods with no parameter or one float, int or string, so
            // the last branch can only be string.
            var ps = m.GetParameters();
            if (ps.Length == 0) { _arg = Arg.None; _call = m.CreateDelegate<Action>(c); }
            else if (ps[0].ParameterType == typeof(float)) { _arg = Arg.Float; _call = m.CreateDelegate<Action<float>>(c); }
            else if (ps[0].ParameterType == typeof(int)) { _arg = Arg.Int; _call = m.CreateDelegate<Action<int>>(c); }
            else { _arg = Arg.String; _call = m.CreateDelegate<Action<string>>(c); }
            return;
        }
    }

    private static string WhyMissing(SceneObject obj, string method)
    {
        foreach (var c in obj.Components)
        {
            if (c.IsDestroyed) continue;
            var all = c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => m.Name == method).ToArray();
            if (all.Length == 0) continue;
            // Resolve has just passed this component over although its method is callable, which
            // leaves its inactive state as the reason.
            if (Methods.Find(c.GetType(), method) != null) return $"{c.GetType().Name}.{method} is on a disabled component";
            if (!all.Any(m => m.IsDefined(typeof(BindableAttribute), true))) return $"{c.GetType().Name}.{method} is not marked [Bindable]";
            return $"{c.GetType().Name}.{method} must return nothing and take nothing, or one float, int or string";
        }
        return $"no component on '{obj.Name}' has a public [Bindable] method '{method}'";
    }

    /// <summary>The callable methods of a component class, by name.</summary>
    private static class Methods
    {
        private static readonly ConcurrentDictionary<Type, Dictionary<string, MethodInfo>> Cache = new();

        public static MethodInfo? Find(Type t, string name)
            => Cache.GetOrAdd(t, static t => Build(t)).GetValueOrDefault(name);

        private static Dictionary<string, MethodInfo> Build(Type t)
        {
            var d = new Dictionary<string, MethodInfo>(StringComparer.Ordinal);
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                // IsSpecialName drops property and event accessors.
                if (m.IsGenericMethodDefinition || m.IsSpecialName || m.ReturnType != typeof(void)) continue;
                if (!m.IsDefined(typeof(BindableAttribute), true)) continue;
                int rank = Rank(m);
                if (rank < 0) continue;
                // The lowest rank wins whatever order reflection gives: Hit(int) with rank 2 is
                // replaced by Hit() with rank 0, and a later Hit(string) with rank 3 is ignored.
                if (!d.TryGetValue(m.Name, out var have) || rank < Rank(have)) d[m.Name] = m;
            }
            return d;
        }

        // With overloads, the one without a parameter wins, then float, int, string.
        private static int Rank(MethodInfo m)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) return 0;
            if (ps.Length > 1) return -1;
            var p = ps[0].ParameterType;
            return p == typeof(float) ? 1 : p == typeof(int) ? 2 : p == typeof(string) ? 3 : -1;
        }
    }
}
