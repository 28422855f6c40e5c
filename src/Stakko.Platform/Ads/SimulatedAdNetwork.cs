namespace Stakko.Platform.Ads;

/// <summary>The desktop network: fills loads at the configured rates after the configured latency.</summary>
public sealed class SimulatedAdNetwork : IAdNetwork
{
    private readonly AdNetworkOptions _options;
    private readonly Func<double> _random;

    /// <param name="random">Uniform draws in [0, 1); only rates strictly between 0 and 1 draw.</param>
    public SimulatedAdNetwork(AdNetworkOptions options, Func<double> random)
    {
        _options = options;
        _random = random;
    }

    public AdLoadDecision DecideLoad(AdLoadQuery query)
    {
        var rate = _options.FillRateFor(query.Format);
        var filled = rate >= 1 || (rate > 0 && _random() < rate);
        return filled ? AdLoadDecision.Fill(_options.LoadSeconds) : AdLoadDecision.NoFill(_options.FailMessage, _options.LoadSeconds);
    }

    public bool DecideHeadlessWatch(AdFormat format) => _options.HeadlessReward;

    public RewardDelivery DecideRewardDelivery() => RewardDelivery.BeforeClose;
}
