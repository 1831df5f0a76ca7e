using System.Collections;
using Furrow.Engine;

namespace Furrow.Game.Services;

/// <summary>
/// One way to grant an earned reward: in scene <see cref="Scene"/>, purpose number <see cref="RewardedNo"/>
/// calls <see cref="Grant"/> and reports <see cref="Label"/> to analytics. <see cref="Grant"/> returns false
/// when its target is not there (nothing was granted).
/// </summary>
public sealed record RewardRoute(string Scene, int RewardedNo, string Label, Func<bool> Grant);

/// <summary>The reward routes, keyed by scene name and purpose number.</summary>
public sealed class RewardRouteTable : IEnumerable<RewardRoute>
{
    private readonly Dictionary<(string Scene, int No), RewardRoute> _routes = new();

    public RewardRouteTable(IEnumerable<RewardRoute> routes)
    {
        foreach (var r in routes) Add(r);
    }

    public int Count => _routes.Count;

    /// <summary>Adds a row; a second row for the same scene and purpose is a mistake in the table.</summary>
    public void Add(RewardRoute route)
    {
        if (!_routes.TryAdd((route.Scene, route.RewardedNo), route))
            throw new ArgumentException($"reward {route.RewardedNo} of scene {route.Scene} is routed twice", nameof(route));
    }

    public RewardRoute? Find(string scene, int rewardedNo) => _routes.GetValueOrDefault((scene, rewardedNo));

    /// <summary>
    /// A row that calls <paramref name="grant"/> on the class-wide instance <paramref name="instance"/> returns;
    /// without a live instance nothing is granted.
    /// </summary>
    public static RewardRoute Route<T>(string scene, int rewardedNo, string label, Func<T?> instance, Action<T> grant) where T : class
        => new(scene, rewardedNo, label, () =>
        {
            var target = instance();
            if (target == null || target is Component { IsDestroyed: true }) return false;
            grant(target);
            return true;
        });

    public IEnumerator<RewardRoute> GetEnumerator() => _routes.Values.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
