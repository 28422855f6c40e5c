namespace Stakko.Screens;

/// <summary>
/// Every text the screens show, in both interface languages. The Chinese text is also the key the
/// code passes (builders, prefixes), so the Chinese screens read exactly as written in the code.
/// </summary>
public static class UiTexts
{
    // To add a text: one line here, the Chinese text first, then its English. The code passes the
    // Chinese text (builders attach a LocalText, or call UiLanguage.Text); a test checks that both
    // sides are in the font's glyphs.txt and that no Chinese text is left on an English screen.
    private static readonly (string Zh, string En)[] Table =
    [
        // main menu
        ("开始游戏", "Play"),
        ("继续游戏", "Resume"),
        ("新模式", "New mode"),
        ("← → 移动   ↑ A D 旋转\n↓ 落下   Esc 暂停", "← → move   ↑ A D rotate\n↓ drop   Esc pause"),
        ("← → 移动   ↑ Z 旋转   C 暂存\n↓ 软降   空格 硬降   Esc 暂停", "← → move   ↑ Z rotate   C hold\n↓ soft drop   Space hard drop   Esc pause"),
        ("设置", "Settings"),
        ("统计", "Statistics"),
        ("重来", "Restart"),
        ("评分", "Rate"),
        // heads-up display
        ("分数", "Score"),
        ("记录", "Best"),
        ("新纪录！", "New best!"),
        ("下一个", "Next"),
        ("速度", "Speed "),
        ("Speed\nMAX", "Speed\nMAX"),
        // pause
        ("暂停", "Pause"),
        ("继续", "Resume"),
        ("重新开始", "Restart"),
        ("主菜单", "Menu"),
        ("Enter 继续   R 重新开始   H 主菜单", "Enter resume   R restart   H menu"),
        // game over
        ("游戏结束", "Game over"),
        ("    看视频继续", "    Watch to go on"),
        ("分数: ", "Score: "),
        ("记录: ", "Best: "),
        ("Enter 看视频继续   R 重新开始   Esc 主菜单", "Enter video   R restart   Esc menu"),
        ("R 重新开始   Esc 主菜单", "R restart   Esc menu"),
        ("新纪录！恭喜！", "New best! Well done!"),
        ("暂无视频", "No video yet"),
        // the controls screen
        ("按键", "Controls"),
        ("恢复默认", "Defaults"),
        ("重复延迟", "Repeat delay"),
        ("重复间隔", "Repeat interval"),
        ("锁定重置", "Lock resets"),
        // the settings panel's full screen switch
        ("全屏", "Full screen"),
        ("开", "On"),
        ("关", "Off"),
        // the window's own notices
        ("截图已保存", "Screenshot saved"),
        ("截图保存失败", "Screenshot not saved"),
        ("分数无法保存", "Scores cannot be saved"),
        ("暂无视频，请稍后再试", "No video yet, try again soon"),
        ("暂无视频，请重新打开游戏", "No video: reopen the game"),
        // rating prompt
        ("喜欢这个游戏吗？", "Enjoying the game?"),
        ("给我们评分吧", "Please rate us"),
        ("以后再说", "Later"),
        ("不再提示", "Never"),
        ("感谢支持", "Thank you"),
        ("谢谢你的评分！", "Thanks for rating!"),
        ("谢谢你的评分！\n商店页面已打开", "Thanks for rating!\nThe store page is open"),
        ("好的", "OK"),
        // older pop-ups
        ("继续游戏？", "Continue?"),
        ("看视频继续", "Watch to go on"),
        ("不用了", "No thanks"),
        ("按 B 键继续", "Press B to go on"),
        // settings and statistics
        ("声音", "Sound"),
        ("音乐", "Music"),
        ("音效", "Effects"),
        ("语言", "Language"),
        ("中文", "English"),
        ("社区主页", "Community"),
        ("动态主页", "News"),
        ("更多游戏", "More games"),
        ("评价游戏", "Rate the game"),
        ("最高分", "Best score"),
        ("总分", "Total score"),
        ("游戏时间", "Time played"),
        ("游戏次数", "Games played"),
        ("清除记录", "Clear stats"),
        ("清除统计？", "Clear statistics?"),
        ("是", "Yes"),
        ("否", "No"),
        // ads and promotion
        ("示例广告", "Sample ad"),
        ("还有 {0} 秒获得奖励", "Reward in {0} s"),
        ("已获得奖励", "Reward earned"),
        ("现在关闭没有奖励", "Close now: no reward"),
        ("再按 Esc 关闭，没有奖励", "Esc again: close, no reward"),
        ("每天都有新谜题", "New puzzles every day"),
        ("开始", "Play"),
        ("Stakko 工作室", "Stakko Studio"),
        ("推荐游戏", "More from us"),
        ("打开", "Open"),
        // handling switch
        ("操作", "Handling"),
        ("经典", "Classic"),
        ("现代", "Modern"),
        // sprint
        ("竞速", "Sprint"),
        ("行", "rows"),
        ("暂存", "Hold"),
        ("剩余行数", "Rows left"),
        ("每秒方块", "Pieces/s"),
        ("←→ 移动  ↓ 软降  空格 硬降  ↑/Z 旋转  C 暂存  Esc 暂停", "←→ move  ↓ soft drop  Space hard drop  ↑/Z rotate  C hold  Esc pause"),
        ("完成!", "Finished!"),
        ("失败", "Topped out"),
        ("剩余", "Left:"),
        ("最佳", "Best"),
        ("再来一次", "Again"),
        ("Enter 再来一次   Esc 主菜单", "Enter again   Esc menu"),
        // daily challenge
        ("每日挑战", "Daily"),
        ("今日 {0} · 连续 {1} 天", "Best {0} · Streak {1}"),
        // score attack
        ("限时赛", "Score attack"),
        ("得分", "Score"),
        ("消除行数", "Rows"),
        ("时间到!", "Time's up!"),
        // personal records
        ("个人记录", "Records"),
        ("时间", "Time"),
        ("行数", "Rows"),
        ("方块", "Pieces"),
        ("日期", "Date"),
        ("暂无记录", "No runs yet"),
        ("返回", "Back"),
        ("←→ 模式   ↑↓ 选择   Enter 观看   Esc 返回", "←→ mode   ↑↓ choose   Enter watch   Esc back"),
        // race against the best sprint
        ("对手标记: 开", "Race marker: on"),
        ("对手标记: 关", "Race marker: off"),
        // replays
        ("回放", "Replay"),
        ("回放结束", "Replay over"),
        ("与原局相同", "Same end as the run"),
        ("与原局不同", "Differs from the run"),
        ("回放文件损坏", "Replay file damaged"),
        ("其他版本的录像", "Made by another build"),
        ("空格 暂停   1/2/4 倍速   Esc 返回", "Space pause   1/2/4 speed   Esc back"),
    ];

    private static readonly Dictionary<string, string> English = BuildEnglish();

    /// <summary>Both languages of every text, for the font check.</summary>
    public static IReadOnlyList<(string Zh, string En)> All => Table;

    /// <summary>Whether the text has an entry.</summary>
    public static bool Contains(string zh) => English.ContainsKey(zh);

    /// <summary>The English of a Chinese text; a text without an entry is returned as it is.</summary>
    public static string ToEnglish(string zh) => English.TryGetValue(zh, out var en) ? en : zh;

    private static Dictionary<string, string> BuildEnglish()
    {
        var d = new Dictionary<string, string>(Table.Length, StringComparer.Ordinal);
        foreach (var (zh, en) in Table) d.Add(zh, en);
        return d;
    }
}
