// TEMPORARY: stand-ins until the sound holder, ad manager and paint component land on main. Delete on merge.
using Furrow.Engine;
using Furrow.Engine.Audio;
using Furrow.Engine.Rendering;

namespace Furrow.Game.Level
{
    public class KDSoundManager : Component
    {
        private static readonly EngineLocal<KDSoundManager?> s_i = new();
        public static KDSoundManager? Instance { get => s_i.Value; set => s_i.Value = value; }
        public AudioSource? KDButtonClickSound;
        public AudioSource? KDGameBGMusic;
        /// <summary>
        /// The first instance to wake claims Instance and outlives scene loads; a later one
        /// destroys its own object and returns early, so it never replaces the first.
        /// </summary>
        protected override void Awake() { if (Instance != null && Instance != this) { GameObject.Destroy(GameObject); return; } Instance = this; GameObject.DontDestroyOnLoad(GameObject); }
    }
}

namespace Furrow.Game.Services
{
    public class AdsManager : Component
    {
        private static readonly EngineLocal<AdsManager?> s_i = new();
        /// <summary>
        /// The first read creates the object and its component, so callers get an instance without
        /// placing one in a scene.
        /// </summary>
        public static AdsManager Instance { get { if (s_i.Value == null) { var go = new GameObject("AdsManager"); s_i.Value = go.AddComponent<AdsManager>(); } return s_i.Value!; } }
        public int RewardedNo = 1;
        /// <summary>
        /// Requests are logged here as text in call order; ShowRewardedVideoAd with RewardedNo at 3
        /// adds "rewarded3".
        /// </summary>
        public List<string> Calls = new();
        public void ShowBanner_Admob(int i) => Calls.Add("show" + i);
        public void HideBanner_Admob(int i) => Calls.Add("hide" + i);
        public void ShowInterstitial() => Calls.Add("inter");
        public bool MoveOnAfterAd() => true;
        public void ShowRewardedVideoAd() => Calls.Add("rewarded" + RewardedNo);
        public void ShowRewardedInterstitialAd() => Calls.Add("rewardedinter" + RewardedNo);
    }
}

namespace Furrow.Game.World
{
    public sealed class VehicleData
    {
        public Material? KDVehicleMaterial;
        public Texture2D[] KDVehicleTexture = [];
    }

    public class KDChangeTextures : Component
    {
        public GameObject? KDTractorFlag;
        public VehicleData[] VehicleData1 = [];
        public void SelectCurrentTexture(int TextureNo)
        {
            // TextureNo counts from 1, with 0 treated as 1: 0 and 1 give index 0, 3 gives index 2.
            var i = TextureNo == 0 ? 0 : TextureNo - 1;
            // The same texture goes to the main and emission slots, so both change together. Each
            // entry needs a material and a texture at index i, or the loop throws with earlier
            // entries already changed.
            foreach (var d in VehicleData1) { d.KDVehicleMaterial!.MainTexture = d.KDVehicleTexture[i]; d.KDVehicleMaterial.SetTexture("_EmissionMap", d.KDVehicleTexture[i]); }
        }
    }
}
