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

    // the questions, made once per format
    private static readonly string[] LoadQuestions = Array.ConvertAll(Enum.GetValues<AdFormat>(), f => "load " + f);
    private static readonly string[] WatchQuestions = Array.ConvertAll(Enum.GetValues<AdFormat>(), f => "watch " + f);

    // without a journal the live answer is the answer: no text is made, so a run allocates nothing here
    public AdLoadDecision DecideLoad(AdLoadQuery query)
    {
        var live = _inner.DecideLoad(query);
        if (!_answers.Unjournaled) return Journaled(query.Format, live);
        _answers.AnsweredLive(AnswerKind);
        return live;
    }

    private AdLoadDecision Journaled(AdFormat format, AdLoadDecision live)
    {
        var text = _answers.AskNow(AnswerKind, LoadQuestions[(int)format], () =>
            (live.Filled ? "fill " : "nofill ") + live.Seconds.ToString("R", CultureInfo.InvariantCulture) + " " + live.Message);
        var parts = text.Split(' ', 3);
        if (parts.Length < 2 || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)) return live;
        return parts[0] == "fill" ? AdLoadDecision.Fill(seconds) : AdLoadDecision.NoFill(parts.Length > 2 ? parts[2] : "", seconds);
    }

    public bool DecideHeadlessWatch(AdFormat format)
    {
        var live = _inner.DecideHeadlessWatch(format);
        if (!_answers.Unjournaled) return _answers.AskNow(AnswerKind, WatchQuestions[(int)format], live ? Yes : No) == "yes";
        _answers.AnsweredLive(AnswerKind);
        return live;
    }

    private static readonly Func<string> Yes = static () => "yes";
    private static readonly Func<string> No = static () => "no";

    public RewardDelivery DecideRewardDelivery()
    {
        var live = _inner.DecideRewardDelivery();
        if (!_answers.Unjournaled) return JournaledDelivery(live);
        _answers.AnsweredLive(AnswerKind);
        return live;
    }

    private RewardDelivery JournaledDelivery(RewardDelivery live)
    {
        var text = _answers.AskNow(AnswerKind, "delivery", () => live.ToString());
        return Enum.TryParse<RewardDelivery>(text, out var recorded) ? recorded : live;
    }
}
