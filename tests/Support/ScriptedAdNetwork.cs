using Stakko.Platform.Ads;

namespace Stakko.Testing;

/// <summary>
/// A network that answers from a script instead of chance: "fail the next three banner loads",
/// "the next video pays late". Tests swap it in to decide ad outcomes.
/// Every load it was asked for is kept in <see cref="Requests"/>.
/// </summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    private readonly Dictionary<AdFormat, Queue<bool>> _next = new();
    private readonly Dictionary<AdFormat, bool> _default = new();
    private readonly List<AdLoadQuery> _requests = new();
    private readonly Queue<RewardDelivery> _deliveries = new();

    public double LoadSeconds { get; set; }
    public string FailMessage { get; set; } = "Scripted no fill";
    /// <summary>Headless runs: whether shown videos play to their end.</summary>
    public bool Reward { get; set; } = true;
    public RewardDelivery RewardDelivery { get; set; } = RewardDelivery.BeforeClose;

    public IReadOnlyList<AdLoadQuery> Requests => _requests;

    /// <summary>Loads of this format that have no scripted answer fill (true, the start) or fail.</summary>
    public ScriptedAdNetwork FillByDefault(AdFormat format, bool fill)
    {
        _default[format] = fill;
        return this;
    }

    public ScriptedAdNetwork FailAll(AdFormat format) => FillByDefault(format, false);

    public ScriptedAdNetwork FailNext(AdFormat format, int count) => Script(format, count, false);

    public ScriptedAdNetwork FillNext(AdFormat format, int count) => Script(format, count, true);

    /// <summary>The next finished video delivers its reward this way; later ones go back to <see cref="RewardDelivery"/>.</summary>
    public ScriptedAdNetwork NextRewardDelivery(RewardDelivery delivery)
    {
        _deliveries.Enqueue(delivery);
        return this;
    }

    public int CountRequests(AdFormat format)
    {
        var n = 0;
        foreach (var r in _requests)
            if (r.Format == format) n++;
        return n;
    }

    public AdLoadDecision DecideLoad(AdLoadQuery query)
    {
        _requests.Add(query);
        var fill = _next.TryGetValue(query.Format, out var q) && q.Count > 0
            ? q.Dequeue()
            : !_default.TryGetValue(query.Format, out var d) || d;
        return fill ? AdLoadDecision.Fill(LoadSeconds) : AdLoadDecision.NoFill(FailMessage, LoadSeconds);
    }

    public bool DecideHeadlessWatch(AdFormat format) => Reward;

    public RewardDelivery DecideRewardDelivery() => _deliveries.Count > 0 ? _deliveries.Dequeue() : RewardDelivery;

    private ScriptedAdNetwork Script(AdFormat format, int count, bool fill)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (!_next.TryGetValue(format, out var q)) _next[format] = q = new Queue<bool>();
        for (var i = 0; i < count; i++) q.Enqueue(fill);
        return this;
    }
}
