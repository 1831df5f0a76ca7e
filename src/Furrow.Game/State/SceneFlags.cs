using Furrow.Engine;

// Process-wide switches that carry state from one scene to the next. Each lives on the class
// that owns it (these are partial parts of those classes; the classes themselves are written
// with their scenes). The values are kept per engine, so tests and parallel runs never see each
// other's flags; all are false when an engine starts.

namespace Furrow.Game.Level
{
    public partial class GameManager
    {
        private static readonly EngineLocal<bool> s_flagLevelCompleted = new(false);
        private static readonly EngineLocal<bool> s_flagTutorialComplete = new(false);

        /// <summary>The level-completed sequence has run in this play of the level (cleared at every scene start).</summary>
        public static bool isLevelCompleted { get => s_flagLevelCompleted.Value; set => s_flagLevelCompleted.Value = value; }

        /// <summary>The level-1 tutorial has ended (cleared at every scene start).</summary>
        public static bool isTautorailComplete { get => s_flagTutorialComplete.Value; set => s_flagTutorialComplete.Value = value; }
    }
}

namespace Furrow.Game.Frontend
{
    public partial class KDLevelsSelection
    {
        private static readonly EngineLocal<bool> s_flagShowTrolleySelection = new(false);

        /// <summary>The chosen level needs a trolley: the tractor garage goes on to the trolley garage.</summary>
        public static bool isShowTrolleySelection { get => s_flagShowTrolleySelection.Value; set => s_flagShowTrolleySelection.Value = value; }

        private static readonly EngineLocal<int> s_lastPlayedLevel = new(0);

        /// <summary>The level played last in this run (0 before the first): the list opens there when it is not done yet.</summary>
        public static int LastPlayedLevel { get => s_lastPlayedLevel.Value; set => s_lastPlayedLevel.Value = value; }
    }

    public partial class KDMainMenuManager
    {
        private static readonly EngineLocal<bool> s_flagFromGamePlay = new(false);
        private static readonly EngineLocal<bool> s_flagFromTractorSelection = new(false);
        private static readonly EngineLocal<bool> s_flagFromTrolleySelection = new(false);

        /// <summary>The player comes back from a level: the menu offers its rewarded-interstitial popup.</summary>
        public static bool isFromGamePlay { get => s_flagFromGamePlay.Value; set => s_flagFromGamePlay.Value = value; }

        /// <summary>The paint or flag panel was opened from the tractor garage.</summary>
        public static bool isFromTractorSelection { get => s_flagFromTractorSelection.Value; set => s_flagFromTractorSelection.Value = value; }

        /// <summary>The paint or flag panel was opened from the trolley garage.</summary>
        public static bool isFromTrolleySelection { get => s_flagFromTrolleySelection.Value; set => s_flagFromTrolleySelection.Value = value; }
    }
}
