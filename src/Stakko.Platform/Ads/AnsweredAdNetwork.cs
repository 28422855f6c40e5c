using System.Globalization;
using Stakko.Engine.Hosting;

namespace Stakko.Platform.Ads;

/// <summary>
/// The network's decisions as outside answers: a recording keeps each one, a replay gives it back.
/// The inner network is still asked when replaying, so the seeded draws it takes stay in step.
/// </summary>
public sealed class AnsweredAdNetwork : IAdNetwork
{
    public const string AnswerKind = "ad";

    private readonly IAdNetwork _inner;
    private readonly OutsideAnswers _answers;

    public AnsweredAdNetwork(IAdNetwork inner, OutsideAnswers answers)
    {
        _inner = inner;
        _answers = answers;
    }

    public AdLoadDecision DecideLoad(AdLoadQuery query)
    {
        var live = _inner.DecideLoad(query);
        var text = _answers.AskNow(AnswerKind, "load " + query.Format, () =>
            (live.Filled ? "fill " : "nofill ") + live.Seconds.ToString("R", CultureInfo.InvariantCulture) + " " + live.Message);
        var parts = text.Split(' ', 3);
        if (parts.Length < 2 || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)) return live;
        return parts[0] == "fill" ? AdLoadDecision.Fill(seconds) : AdLoadDecision.NoFill(parts.Length > 2 ? parts[2] : "", seconds);
    }

    public bool DecideHeadlessWatch(AdFormat format)
    {
        var live = _inner.DecideHeadlessWatch(format);
        return _answers.AskNow(AnswerKind, "watch " + format, () => live ? "yes" : "no") == "yes";
    }

    public RewardDelivery DecideRewardDelivery()
    {
        var live = _inner.DecideRewardDelivery();
        var text = _answers.AskNow(AnswerKind, "delivery", () => live.ToString());
        return Enum.TryParse<RewardDelivery>(text, out var recorded) ? recorded : live;
    }
}
