namespace Longhaul.Game.Core;

public static partial class Prefs
{
    /// <summary>The current cargo job. JobID 0 means none; the other values then keep the last job's.</summary>
    public static class Job
    {
        /// <summary>Name of the job's trailer model.</summary>
        public static string Name
        {
            get => S.GetString("tnasdas", "");
            set => S.SetString("tnasdas", value);
        }

        public static int JobID
        {
            get => S.GetInt("cwerjoasd", 0);
            set => S.SetInt("cwerjoasd", value);
        }

        /// <summary>City where the job's trailer waits.</summary>
        public static string From
        {
            get => S.GetString("jfoeasmd", "");
            set => S.SetString("jfoeasmd", value);
        }

        public static string To
        {
            get => S.GetString("joasdkalsd", "");
            set => S.SetString("joasdkalsd", value);
        }

        /// <summary>Reward of the job in euros.</summary>
        public static float Reward
        {
            get => S.GetFloat("rqwddnje", 1f);
            set => S.SetFloat("rqwddnje", value);
        }

        public static int Km
        {
            get => S.GetInt("kaaaackkkkam", 0);
            set => S.SetInt("kaaaackkkkam", value);
        }

        /// <summary>The sky clock when the job was taken.</summary>
        public static long Time
        {
            get => S.GetLong("voovtmjb", 0L);
            set => S.SetLong("voovtmjb", value);
        }
    }
}
