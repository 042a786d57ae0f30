/*
 * Turns a label's shipped wording into the wording of the chosen language, using a fixed table and
 * an index over it that are both built once, when the class is first used. A lookup goes from the
 * wording to a row number, then to the row, then to the column for the language. One-off texts
 * come straight from Get or Format, while Bind hands a label to a LocalizedText component that
 * goes on following its text. The only thing read from outside is the Language setting, so nothing
 * has to be called beforehand to load or prepare the table.
 */
using System.Globalization;
using KivoCats.Engine.Ui;
using KivoCats.Flow;

namespace KivoCats.Screens;

/// <summary>
/// Every text the player reads, in one table: as the game ships it (today's mix of English and Chinese), all
/// English, and all Chinese. A text is looked up by its shipped wording, so a screen builds its labels with the
/// words it always had and the table gives them in the chosen language. Labels made from a text in the table
/// follow the Language setting when it changes; an empty translation hides a line that only doubled another
/// in the same language (the house advert's second pitch). Texts with numbers hold "{0}" where the number goes.
/// </summary>
public static class GameTexts
{
    /// <summary>
    /// The first column is both a key and a text that can be shown, so it has to equal, character
    /// for character, the string a screen passes in; DownloadPopup.Title finds its row only because
    /// both say "正在加载歌曲". Rewording a first column without its callers makes the lookup miss, and
    /// the caller's wording then shows untranslated. The other two columns can be reworded freely
    /// as long as their placeholders agree. Placeholders go by number, not position: "Unlock
    /// \"{0}\" for {1} coins?" puts the song first, and its Chinese wording puts {1} first, yet
    /// both take the same arguments in the same order. A number with no matching argument makes
    /// string.Format throw.
    /// </summary>
    private static readonly (string Shipped, string English, string Chinese)[] Rows =
    [
        // the room and the start
        ("Loading...", "Loading...", "加载中…"),
        ("长按拖动开始", "Hold and drag to start", "长按拖动开始"),
        ("Hold both sides to start", "Hold both sides to start", "按住左右两边开始"),
        ("Keys: A D and ← →   Gamepad: both sticks", "Keys: A D and ← →   Gamepad: both sticks", "键盘：A D 与 ← →　手柄：左右摇杆"),

        // the home menu and the in-play panel
        ("Songs", "Songs", "歌曲"),
        ("Skins", "Skins", "皮肤"),
        ("Hearts", "Hearts", "爱心"),
        ("Daily", "Daily", "每日"),
        ("分数: {0}", "Score: {0}", "分数: {0}"),
        ("Loading song…", "Loading song…", "歌曲加载中…"),

        // importing a player's MIDI file
        ("Song imported", "Song imported", "歌曲已导入"),
        ("Import failed", "Import failed", "导入失败"),
        ("{0} is not a MIDI file (.mid)", "{0} is not a MIDI file (.mid)", "{0} 不是 MIDI 文件（.mid）"),
        ("Your songs", "Your songs", "我的歌曲"),
        ("Import a MIDI file", "Import a MIDI file", "导入乐曲文件"),
        ("Import Difficulty", "Auto-chart difficulty", "自动谱面难度"),
        ("Easy", "Easy", "简单"),
        ("Normal", "Normal", "普通"),
        ("Hard", "Hard", "困难"),
        ("Choose a SoundFont", "Choose a SoundFont", "选择音色库"),
        ("SoundFont", "SoundFont", "音色库"),
        ("Music without a recording plays through {0}", "Music without a recording plays through {0}", "没有录音的音乐将用 {0} 演奏"),
        ("No SoundFont found: install fluid-soundfont-gm", "No SoundFont found: install fluid-soundfont-gm", "未找到音色库：请安装 fluid-soundfont-gm"),
        ("Drop a .mid file on the window to import it", "Drop a .mid file on the window to import it", "把 .mid 文件拖到窗口里即可导入"),
        ("Go Up", "Go Up", "返回上一级"),
        ("with recording", "with recording", "附带录音"),
        ("Your folders", "Your folders", "我的文件夹"),
        ("No folder and no MIDI file here", "No folder and no MIDI file here", "这里没有文件夹，也没有乐曲文件"),

        // pause
        ("Paused", "Paused", "暂停"),
        ("休息一下喵～", "Take a little break, meow~", "休息一下喵～"),
        ("Resume", "Resume", "继续"),
        ("Home", "Home", "主页"),
        ("Controls", "Controls", "操作"),
        ("Drag on a half: its cat follows", "Drag on a half: its cat follows", "在一边拖动：那边的猫跟着走"),
        ("Mouse: point, and that half's cat goes there", "Mouse: point, and that half's cat goes there", "鼠标：指向哪里，那边的猫就走到哪里"),
        ("Keys: A D and ← →, Space holds both", "Keys: A D and ← →, Space holds both", "键盘：A D 与 ← →，空格按住两边"),
        ("Gamepad: one stick for each cat", "Gamepad: one stick for each cat", "手柄：每只猫一个摇杆"),
        ("Esc, P or Start: resume · H: home", "Esc, P or Start: resume · H: home", "Esc、P 或 Start：继续 · H：回到主页"),

        // revive
        ("Continue?", "Continue?", "继续吗？"),
        ("Revive", "Revive", "复活"),
        ("No, thanks", "No, thanks", "不用了"),

        // the result
        ("Complete!", "Complete!", "完成！"),
        ("Failed", "Failed", "失败"),
        ("耶，我们拿到了这个分数！", "Yay, look at this score!", "耶，我们拿到了这个分数！"),
        ("让我们再试一次喵喵！", "Let's try again, meow!", "让我们再试一次喵喵！"),
        ("分数:", "Score:", "分数:"),
        ("Eaten {0} / {1}", "Eaten {0} / {1}", "吃到 {0} / {1}"),
        ("Longest streak {0}", "Longest streak {0}", "最长连吃 {0}"),
        ("Misses {0}", "Misses {0}", "失误 {0}"),
        ("Best {0}", "Best {0}", "最高分 {0}"),
        ("New best!", "New best!", "新纪录！"),
        ("Next", "Next", "下一首"),
        ("Unlock", "Unlock", "解锁"),
        ("Later", "Later", "稍后"),
        ("新喵喵可用", "A new meow is ready", "新喵喵可用"),
        ("挑战更多歌曲即可解锁", "Play more to unlock", "挑战更多歌曲即可解锁"),
        ("我们有了新朋友", "We have a new friend", "我们有了新朋友"),

        // the shop
        ("Cats", "Cats", "猫咪"),
        ("Foods", "Foods", "美食"),
        ("很抱歉", "Sorry", "很抱歉"),
        ("你没有足够的金币", "You do not have enough coins", "你没有足够的金币"),
        ("Not available", "Not available", "暂不可用"),

        // the next song
        ("Next Song", "Next Song", "下一首歌"),
        ("Play", "Play", "开始"),
        ("Not now", "Not now", "暂不"),

        // the song list
        ("Type to search", "Type to search", "输入歌名搜索"),
        ("Search: {0}", "Search: {0}", "搜索：{0}"),
        ("Sort: {0}", "Sort: {0}", "排序：{0}"),
        ("Catalogue", "Catalogue", "默认"),
        ("Difficulty", "Difficulty", "难度"),
        ("Name", "Name", "歌名"),
        ("All", "All", "全部"),
        ("Folk", "Folk", "民谣"),
        ("Classical", "Classical", "古典"),
        ("Original", "Original", "原创"),
        ("No song matches", "No song matches", "没有找到歌曲"),
        ("Best", "Best", "最高"),
        ("开始", "Play", "开始"),
        ("解锁", "Unlock", "解锁"),
        ("使用", "Use", "使用"),
        ("Unlock song", "Unlock song", "解锁歌曲"),
        ("Unlock \"{0}\" for {1} coins?", "Unlock \"{0}\" for {1} coins?", "花 {1} 金币解锁《{0}》？"),
        ("Information", "Information", "提示"),
        ("This song will be unlocked after watching {0} video ads", "This song will be unlocked after watching {0} video ads", "观看 {0} 个视频广告后即可解锁这首歌"),
        ("Error!", "Error!", "出错了！"),
        ("无法下载歌曲，请稍后再试", "The song could not be downloaded, please try again later", "无法下载歌曲，请稍后再试"),
        ("Watch video ads to unlock: {0}/{1}", "Watch video ads to unlock: {0}/{1}", "观看视频广告解锁：{0}/{1}"),
        ("Watch a video ad to unlock", "Watch a video ad to unlock", "观看视频广告即可解锁"),
        ("{0} needs a video ad, and none is ready now", "{0} needs a video ad, and none is ready now", "《{0}》需要视频广告，现在还没有"),
        ("{0} could not be downloaded", "{0} could not be downloaded", "《{0}》无法下载"),

        // popups
        ("Quit game", "Quit game", "退出游戏"),
        ("Do you want to quit the game?", "Do you want to quit the game?", "确定要退出游戏吗？"),
        ("Yes", "Yes", "是"),
        ("No", "No", "否"),
        ("OK", "OK", "好的"),
        ("Error", "Error", "出错了"),
        ("Sorry", "Sorry", "抱歉"),
        ("Can not load the song data", "The song could not be loaded", "无法加载歌曲数据"),
        ("无法加载歌曲数据，请稍后再试！", "The song could not be loaded, please try again later!", "无法加载歌曲数据，请稍后再试！"),
        ("Video ad is not available. Please try again later!", "Video ad is not available. Please try again later!", "暂时没有视频广告，请稍后再试！"),
        ("正在加载歌曲", "Loading song", "正在加载歌曲"),

        // the daily rewards
        ("Daily Rewards", "Daily Rewards", "每日奖励"),
        ("第{0}天", "Day {0}", "第{0}天"),
        ("第5天", "Day 5", "第5天"),
        ("{0} coins", "{0} coins", "{0} 金币"),
        ("Claim", "Claim", "领取"),
        ("Close", "Close", "关闭"),
        ("Congratulation! Today reward available!", "Congratulation! Today reward available!", "恭喜！今天的奖励可以领取了！"),
        ("Next reward will be available in", "Next reward will be available in", "下一个奖励还有"),
        (" All rewards are claimed!", " All rewards are claimed!", " 所有奖励都已领取！"),
        ("Your reward is available", "Your reward is available", "奖励可以领取了"),
        ("Reward has been claimed", "Reward has been claimed", "奖励已领取"),
        ("玩5天即可获得", "Play 5 days to win it", "玩5天即可获得"),
        ("Reindeer Cat", "Reindeer Cat", "驯鹿猫"),
        ("Santa Cat", "Santa Cat", "圣诞猫"),

        // the rating prompt and the feedback box
        ("Rate Us", "Rate Us", "给我们评分"),
        ("Do you enjoy KivoCats?", "Do you enjoy KivoCats?", "喜欢这个游戏吗？"),
        ("How can we make it better?", "How can we make it better?", "我们怎样做得更好？"),
        ("Send", "Send", "发送"),

        // the tutorial
        ("按住并拖动以继续！", "Hold and drag to continue!", "按住并拖动以继续！"),
        ("Select another song", "Select another song", "选择另一首歌"),
        ("Change Cats Skin", "Change Cats Skin", "给猫咪换皮肤"),

        // the house advert
        ("AD", "AD", "广告"),
        ("New songs for your cats every week!", "New songs for your cats every week!", "每周都有新歌曲！"),
        ("每周都有新歌曲！", "", ""),
        ("Reward in {0} s", "Reward in {0} s", "{0} 秒后获得奖励"),
        ("Reward granted! Close the advert to carry on", "Reward granted! Close the advert to carry on", "奖励已到手！关闭广告继续"),
        ("The advert can be closed in {0} s", "The advert can be closed in {0} s", "{0} 秒后可关闭广告"),

        // the settings
        ("Settings", "Settings", "设置"),
        ("Sound", "Sound", "音效"),
        ("Music", "Music", "音乐"),
        ("Master Volume", "Master Volume", "总音量"),
        ("Music Volume", "Music Volume", "音乐音量"),
        ("Effects Volume", "Effects Volume", "音效音量"),
        ("Calibrate", "Calibrate", "校准"),
        ("Latency", "Latency", "延迟"),
        ("Gameplay", "Gameplay", "玩法"),
        ("Touch Sensitivity", "Touch Sensitivity", "触摸灵敏度"),
        ("Is Endless", "Endless mode", "无尽模式"),
        ("Content Direction", "Song collection", "歌曲合集"),
        ("Theme", "Theme", "主题"),
        ("Show Song Time", "Show song time", "显示歌曲时间"),
        ("Share anonymous usage data", "Share anonymous usage data", "分享匿名使用数据"),
        ("Display", "Display", "显示"),
        ("Window Mode", "Window mode", "窗口模式"),
        ("Resolution", "Resolution", "分辨率"),
        ("V Sync", "Vertical sync", "垂直同步"),
        ("Frame Cap", "Frame rate cap", "帧率上限"),
        ("Mouse Steers Both Cats", "Mouse steers both cats", "鼠标操控两只猫"),
        ("Accessibility", "Accessibility", "辅助功能"),
        ("Language", "Language", "语言"),
        ("Reduced Motion", "Reduced motion", "减少动画"),
        ("Color Blind Food", "Colour-blind food", "色盲友好食物"),
        ("Larger Text", "Larger text", "大字体"),
        ("Reset", "Reset", "重置"),
        ("About us", "About us", "关于我们"),
        ("Feedback", "Feedback", "反馈"),
        ("Rate", "Rate", "评分"),
        ("Privacy", "Privacy", "隐私"),
        ("Window", "Window", "窗口"),
        ("Borderless full screen", "Borderless full screen", "无边框全屏"),
        ("Full screen", "Full screen", "全屏"),
        ("Unlimited", "Unlimited", "不限"),
        ("{0} fps", "{0} fps", "{0} 帧"),
        ("Default", "Default", "默认"),
        ("Wedding", "Wedding", "婚礼"),
        ("Autumn", "Autumn", "秋天"),
        ("Spring", "Spring", "春天"),
        ("Winter", "Winter", "冬天"),
        ("Stomp Along", "Stomp Along", "踏步合集"),
        ("Single Cat", "Single Cat", "单猫合集"),
        ("Kivo Cats", "Kivo Cats", "奇沃猫合集"),
        ("All Songs", "All Songs", "全部歌曲"),
        ("Left cat: left", "Left cat: left", "左猫：向左"),
        ("Left cat: right", "Left cat: right", "左猫：向右"),
        ("Left cat: hold", "Left cat: hold", "左猫：按住"),
        ("Right cat: left", "Right cat: left", "右猫：向左"),
        ("Right cat: right", "Right cat: right", "右猫：向右"),
        ("Right cat: hold", "Right cat: hold", "右猫：按住"),
        ("Both cats: hold", "Both cats: hold", "两只猫：按住"),
        ("Pause", "Pause", "暂停"),
        ("Main button", "Main button", "主按钮"),
        ("Back", "Back", "返回"),
        ("Replay", "Replay", "重玩"),
        ("Left arrow", "Left arrow", "左方向键"),
        ("Right arrow", "Right arrow", "右方向键"),
        ("Up arrow", "Up arrow", "上方向键"),
        ("Down arrow", "Down arrow", "下方向键"),
        ("Space", "Space", "空格"),
        ("Enter", "Enter", "回车"),
        ("Escape", "Escape", "Esc"),
        ("Backspace", "Backspace", "退格"),
        ("Press a key", "Press a key", "请按一个键"),
        ("Used by {0}", "Used by {0}", "已用于：{0}"),
        ("KivoCats\n\nTwo cats, six lanes and a lot of food.\nMade with love by the KivoCats team.\n\nFonts: Comfortaa, WenQuanYi Micro Hei.\nMusic rendered with the FluidR3 General MIDI SoundFont.\n\nThank you for playing!",
            "KivoCats\n\nTwo cats, six lanes and a lot of food.\nMade with love by the KivoCats team.\n\nFonts: Comfortaa, WenQuanYi Micro Hei.\nMusic rendered with the FluidR3 General MIDI SoundFont.\n\nThank you for playing!",
            "奇沃猫\n\n两只猫，六条轨道，好多好吃的。\n奇沃猫团队用心制作。\n\n字体：开源字体（文泉驿微米黑等）。\n音乐由开源的通用音色库渲染。\n\n谢谢你来玩！"),
        ("Delete downloads", "Delete downloads", "删除下载"),
        ("Delete every downloaded song? They download again when played.", "Delete every downloaded song? They download again when played.", "删除所有已下载的歌曲吗？再玩时会重新下载。"),

        // the calibration
        ("Listen to the clicks, then tap any key or the mouse on each one.", "Listen to the clicks, then tap any key or the mouse on each one.", "听节拍声，每响一下就按任意键或点一下鼠标。"),
        ("Tap here", "Tap here", "点这里"),
        ("Taps: {0} / {1}", "Taps: {0} / {1}", "已按：{0} / {1}"),
        ("Apply", "Apply", "应用"),
        ("Check display", "Check display", "检查画面"),
        ("Cancel", "Cancel", "取消"),
        ("The click track could not be played.", "The click track could not be played.", "无法播放节拍音轨。"),
        ("Only {0} taps: {1} are needed. Try again?", "Only {0} taps: {1} are needed. Try again?", "只按了 {0} 下，需要 {1} 下。再试一次？"),
        ("Your latency: {0} ms\nSpread {1} ms, {2} of {3} taps kept.\nApply it, or check the display first.",
            "Your latency: {0} ms\nSpread {1} ms, {2} of {3} taps kept.\nApply it, or check the display first.",
            "你的延迟：{0} 毫秒\n离散 {1} 毫秒，保留 {3} 下中的 {2} 下。\n可以应用，或先检查画面。"),
        ("Move the bar with Left and Right (or -5 ms and +5 ms) until it flashes with the click.",
            "Move the bar with Left and Right (or -5 ms and +5 ms) until it flashes with the click.",
            "用左右方向键（或 -5 与 +5）移动横条，直到它和节拍声一起闪。"),
        ("Display: {0} ms", "Display: {0} ms", "画面：{0} 毫秒"),
        ("-5 ms", "-5 ms", "-5"),
        ("+5 ms", "+5 ms", "+5"),
    ];

    /// <summary>
    /// Maps a shipped wording to its position in Rows. Static fields are initialised in the order
    /// they are written, and BuildIndex reads Rows, so this field has to stay below the table;
    /// above it, Rows would still be null and the first use of the class would fail. Positions are
    /// worked out afresh at each start, so rows can be inserted or moved without renumbering
    /// anything.
    /// </summary>
    private static readonly Dictionary<string, int> ByShipped = BuildIndex();

    /// <summary>Every row of the table: the shipped wording, then English, then Chinese.</summary>
    public static IReadOnlyList<(string Shipped, string English, string Chinese)> All => Rows;

    /// <summary>
    /// Asks for the setting on each access and keeps no copy here, so the next lookup after a
    /// change already uses the new language. The clamp keeps a stored number outside the range from
    /// becoming an undefined Language: -1 is taken as 0 and 7 as 2. A language added with a higher
    /// number needs the upper bound raised too, besides a new column and a new case in Get, or it
    /// would be read as 2.
    /// </summary>
    public static Language Current => (Language)Math.Clamp(SettingManager.GetInt(SettingName.Language), 0, 2);

    /// <summary>
    /// Tells a table text from any other, which Get does not reveal, since it returns an unknown
    /// text without a sign that it missed. Only the first column counts: "Is Endless" is held, but
    /// its English wording "Endless mode" is not. A null wording throws, as dictionary keys cannot
    /// be null.
    /// </summary>
    public static bool Has(string shipped) => ByShipped.ContainsKey(shipped);

    /// <summary>The text in the chosen language; a text the table does not hold (a song's name) comes back as it is.</summary>
    public static string Get(string shipped) => Get(shipped, Current);

    /// <summary>
    /// Takes the language as an argument and leaves the setting alone, so a caller can ask for a
    /// wording in a language other than the current one. For example, "Is Endless" gives "Endless
    /// mode" for English, "无尽模式" for Chinese and "Is Endless" for the remaining language.
    /// </summary>
    public static string Get(string shipped, Language language)
    {
        // The match is exact, including case, spaces and punctuation: "分数:" and "分数: {0}" are two
        // different rows, and "loading..." finds nothing although "Loading..." is there.
        if (!ByShipped.TryGetValue(shipped, out var i))
        {
            // A miss is neither logged nor thrown, so a mistyped key shows up only as a label that
            // stays the same in every language.
            return shipped;
        }
        // The position needs no range check, because the index was filled from this same array and
        // neither changes length afterwards.
        var row = Rows[i];
        // The last case covers the shipped mix and also any undefined value a caller might cast to
        // Language. The chosen column is returned just as it stands: an empty translation comes
        // back empty and does not fall back to the shipped wording, which is what lets a row hide
        // its line.
        return language switch
        {
            Language.English => row.English,
            Language.Chinese => row.Chinese,
            _ => row.Shipped,
        };
    }

    /// <summary>A text with numbers: "{0}" and on in the chosen language's wording, filled in.</summary>
    public static string Format(string shipped, params object[] args) => string.Format(CultureInfo.InvariantCulture, Get(shipped), args);

    /// <summary>Shows a table text on a label and keeps it in the chosen language from then on.</summary>
    public static void Bind(Text label, string shipped)
    {
        // Checked before any component is looked for, so a label showing a text outside the table,
        // such as a song's name, is not given a follower that would have nothing to translate.
        if (!Has(shipped))
        {
            // Written once and as given: with no row behind it, the text has no other wording to
            // change to when the language does.
            label.text = shipped;
            return;
        }
        // An existing component on the label's object is taken over, so binding the same label
        // again, say from "Pause" to "Resume", redirects its one follower. Adding a new one each
        // time would leave two followers with different texts for a single label.
        var follower = label.gameObject.GetComponent<LocalizedText>() ?? label.gameObject.AddComponent<LocalizedText>();
        // The follower gets the shipped wording, not the translated one, because only that can be
        // looked up again later. Passing Get(shipped) would hand over "Endless mode", which is no
        // key, and the label could not find its Chinese text.
        follower.Follow(label, shipped);
    }

    /// <summary>
    /// Runs once, during the class's static initialisation, so an exception in here surfaces as a
    /// TypeInitializationException at whichever screen happens to use the class first.
    /// </summary>
    private static Dictionary<string, int> BuildIndex()
    {
        // Ordinal comparison makes the keys independent of the machine's culture, so the same
        // wording finds the same row on every system.
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < Rows.Length; i++)
        {
            // Add throws on a repeated key, where the indexer would quietly let the later row
            // replace the earlier one. Each shipped wording must therefore stand in the table
            // once, even if two screens use it. Translations may repeat: "Play" and "开始" are
            // separate rows that both read "开始" in Chinese.
            index.Add(Rows[i].Shipped, i);
        }
        return index;
    }
}
