using System.Collections;
using Engine.Routines;
using Engine.Scene;

namespace TavikUtility.Runtime;

public static partial class RuntimeUtilities
{
    /// <summary>Starts routines for code that is not a scene behaviour, on the runner itself or on a helper object per key.</summary>
    /// <remarks>
    /// Main thread only. The runner's object ("Routine") is made on first use and kept across scene loads; each key
    /// gets a child object named like the key, so all routines of one key can be stopped together.
    /// </remarks>
    public sealed class Routine : SceneSingleton<Routine>
    {
        // Keys are never removed; a key whose helper was destroyed gets a new helper on its next use.
        private static readonly Dictionary<string, RoutineHelper> Dictionary = new(StringComparer.Ordinal);

        private Routine()
        {
        }

        /// <summary>Starts <paramref name="enumerator"/> on the runner; its first step runs inside this call.</summary>
        public static RoutineHandle Run(IEnumerator enumerator) => Run(null, enumerator);

        /// <summary>Starts <paramref name="enumerator"/> on the behaviour of <paramref name="key"/> (the runner for a null or empty key); its first step runs inside this call.</summary>
        public static RoutineHandle Run(string? key, IEnumerator enumerator)
        {
            SceneBehaviour behaviour = string.IsNullOrEmpty(key) ? Instance() : HelperFor(key);
            return behaviour.StartRoutine(enumerator);
        }

        /// <summary>Stops every routine that runs on the runner itself.</summary>
        public static void StopAll() => StopAll(null);

        /// <summary>Stops every routine of <paramref name="key"/>, or of the runner itself for a null or empty key; an unused key does nothing.</summary>
        public static void StopAll(string? key)
        {
            if (string.IsNullOrEmpty(key))
            {
                if (HasInstance())
                {
                    Instance().StopAllRoutines();
                }
                return;
            }
            if (Dictionary.TryGetValue(key, out var helper) && EngineObject.Alive(helper))
            {
                helper.StopAllRoutines();
            }
        }

        /// <summary>Stops every routine on the runner and on every key's helper.</summary>
        public static void StopAllCo()
        {
            StopAll(null);
            foreach (var helper in Dictionary.Values)
            {
                if (EngineObject.Alive(helper))
                {
                    helper.StopAllRoutines();
                }
            }
        }

        /// <summary>A routine, not yet started, that runs <paramref name="action"/> in the next frame.</summary>
        public static IEnumerator NextFrameMethod(Action action) => DelayFrameMethod(1, action);

        /// <summary>A routine, not yet started, that runs <paramref name="action"/> after <paramref name="waitFrame"/> frames (at its first step for 0 or less).</summary>
        public static IEnumerator DelayFrameMethod(int waitFrame, Action action)
        {
            for (var i = 0; i < waitFrame; i++)
            {
                yield return null;
            }
            action();
        }

        /// <summary>A routine, not yet started, that runs <paramref name="action"/> after <paramref name="waitSecond"/> seconds of scaled game time (at its first step for 0 or less).</summary>
        public static IEnumerator DelaySecondMethod(int waitSecond, Action action)
        {
            for (var i = 0; i < waitSecond; i++)
            {
                yield return WaitFor.Second_1;
            }
            action();
        }

        /// <summary>A routine, not yet started, that waits once for <paramref name="waitSecond"/> seconds of scaled game time, then runs <paramref name="action"/>.</summary>
        /// <remarks>A zero or negative duration still waits for the next frame.</remarks>
        public static IEnumerator DelaySecondMethod(float waitSecond, Action action)
        {
            yield return new RoutineDelay(waitSecond);
            action();
        }

        private static RoutineHelper HelperFor(string key)
        {
            if (Dictionary.TryGetValue(key, out var helper) && EngineObject.Alive(helper))
            {
                return helper;
            }
            var holder = new SceneObject(key);
            holder.Transform.SetParent(Instance().Transform);
            helper = holder.AddComponent<RoutineHelper>();
            Dictionary[key] = helper;
            return helper;
        }
    }
}
