using Engine.Routines;

namespace TavikUtility.Runtime;

public static partial class RuntimeUtilities
{
    /// <summary>Shared wait objects, made once; any number of routines may hand back the same one at once.</summary>
    public static class WaitFor
    {
        public static readonly RoutineDelay Second_60 = new(60f);
        public static readonly RoutineDelay Second_10 = new(10f);
        public static readonly RoutineDelay Second_5 = new(5f);
        public static readonly RoutineDelay Second_3 = new(3f);
        public static readonly RoutineDelay Second_2_5 = new(2.5f);
        public static readonly RoutineDelay Second_2 = new(2f);
        public static readonly RoutineDelay Second_1_5 = new(1.5f);
        public static readonly RoutineDelay Second_1 = new(1f);
        public static readonly RoutineDelay Second_0_8 = new(0.8f);
        public static readonly RoutineDelay Second_0_5 = new(0.5f);
        public static readonly RoutineDelay Second_0_4 = new(0.4f);
        public static readonly RoutineDelay Second_0_3 = new(0.3f);
        public static readonly RoutineDelay Second_0_2 = new(0.2f);
        public static readonly RoutineDelay Second_0_1_5 = new(0.15f);
        public static readonly RoutineDelay Second_0_1 = new(0.1f);
        public static readonly RoutineDelay Second_0_0_5 = new(0.05f);
        public static readonly RoutineDelay RealtimeSecond_3 = new(3f, RoutineClock.RealTime);
        public static readonly RoutineDelay RealtimeSecond_2 = new(2f, RoutineClock.RealTime);
        public static readonly RoutineDelay RealtimeSecond_1 = new(1f, RoutineClock.RealTime);
        public static readonly RoutineDelay RealtimeSecond_0_5 = new(0.5f, RoutineClock.RealTime);
        public static readonly RoutineDelay RealtimeSecond_0_1 = new(0.1f, RoutineClock.RealTime);
        public static readonly RoutineDelay RealtimeSecond_0_0_5 = new(0.05f, RoutineClock.RealTime);
        public static readonly RoutineDelay RealtimeSecond_0_0_3 = new(0.03f, RoutineClock.RealTime);
        public static readonly RoutineFrameEnd EndOfFrame = new();

        /// <summary>Picks a wait for <see cref="HideObjAutoHelper"/>; the <c>_r</c> values count real time.</summary>
        public enum WaitForSelector
        {
            Second_0_0_5 = 0,
            Second_0_1 = 1,
            Second_0_1_5 = 2,
            Second_0_2 = 3,
            Second_0_3 = 4,
            Second_0_4 = 5,
            Second_0_5 = 6,
            Second_1 = 7,
            Sceond_1_5 = 8,
            Second_2 = 9,
            Second_2_5 = 10,
            Second_3 = 11,
            Second_5 = 12,
            Second_10 = 13,
            Second_0_0_5_r = 14,
            Second_0_1_r = 15,
            Second_0_5_r = 16,
            Second_1_r = 17,
            Second_2_r = 18,
            Second_3_r = 19,
        }

        /// <summary>The wait a selector stands for, or null for a value outside the table.</summary>
        internal static RoutineDelay? ForSelector(WaitForSelector selector) => selector switch
        {
            WaitForSelector.Second_0_0_5 => Second_0_0_5,
            WaitForSelector.Second_0_1 => Second_0_1,
            WaitForSelector.Second_0_1_5 => Second_0_1_5,
            WaitForSelector.Second_0_2 => Second_0_2,
            WaitForSelector.Second_0_3 => Second_0_3,
            WaitForSelector.Second_0_4 => Second_0_4,
            WaitForSelector.Second_0_5 => Second_0_5,
            WaitForSelector.Second_1 => Second_1,
            WaitForSelector.Sceond_1_5 => Second_1_5,
            WaitForSelector.Second_2 => Second_2,
            WaitForSelector.Second_2_5 => Second_2_5,
            WaitForSelector.Second_3 => Second_3,
            WaitForSelector.Second_5 => Second_5,
            WaitForSelector.Second_10 => Second_10,
            WaitForSelector.Second_0_0_5_r => RealtimeSecond_0_0_5,
            WaitForSelector.Second_0_1_r => RealtimeSecond_0_1,
            WaitForSelector.Second_0_5_r => RealtimeSecond_0_5,
            WaitForSelector.Second_1_r => RealtimeSecond_1,
            WaitForSelector.Second_2_r => RealtimeSecond_2,
            WaitForSelector.Second_3_r => RealtimeSecond_3,
            _ => null,
        };
    }
}
