/*
 * Looks up the consent popup's texts by id in the language that belongs to the current country
 * code. The first use of Instance runs InitText, which turns the Texts array into one dictionary
 * per language, and GetText then reads from those dictionaries. All data is static and the
 * instance itself holds none. The popup and its rows post-process some of the strings, so the
 * colour tags and the {0} mark inside them are part of the contract with those classes.
 */
using Engine;
using GVCore;

namespace GVCommon;

/// <summary>
/// The terms popup's built-in texts: 18 text ids in Korean, English, simplified and traditional
/// Chinese and Japanese, chosen by the country code of the version reply.
/// </summary>
public sealed class TermsText
{
    /// <summary>
    /// Created on first access, not in this initialiser. Static fields are initialised from top to
    /// bottom, so filling the table from here would find Languages and Texts still null.
    /// </summary>
    private static TermsText? s_instance;

    /// <summary>The language table being filled.</summary>
    public static Dictionary<string, string> TextIDDict = new();

    /// <summary>Language code to its texts: "ko", "en", "zh_CN", "zh_TW", "ja".</summary>
    public static Dictionary<string, Dictionary<string, string>> termsTextIDDict = new();

    /// <summary>
    /// Private, so that Instance is the way to get the object and the fill has run before GetText
    /// can be called.
    /// </summary>
    private TermsText() { }

    /// <summary>The singleton; the first access fills the table.</summary>
    public static TermsText Instance
    {
        get
        {
            // There is no lock here, so the first access is expected to come from a single thread.
            if (s_instance == null)
            {
                s_instance = new TermsText();
                InitText();
            }
            return s_instance;
        }
    }

    /// <summary>The text of <paramref name="TextID"/> in the language of <see cref="CommonAPI.CountryCd"/>; null when the table has no such id.</summary>
    public string? GetText(string TextID)
    {
        if (termsTextIDDict == null || termsTextIDDict.Count == 0) InitText();
        // The language is worked out on each call, so a changed country code takes effect with the
        // next lookup. Strings already placed in labels do not change by themselves.
        var language = CommonAPI.GetLanguageCdByCountyCd(CommonAPI.CountryCd);
        // The fallback to English covers a whole language that is not in the table, not a single
        // id. An id missing from Japanese gives null even if English has it, so a new id has to be
        // added to all five lists.
        if (!termsTextIDDict!.TryGetValue(language, out var texts)) texts = termsTextIDDict["en"];
        if (TextID != null && texts.TryGetValue(TextID, out var text)) return text;
        // A null or unknown id ends up here: it is logged and null is returned, which the popup's
        // Text helper turns into an empty string.
        GVDebug.LogError("GetText() resultStr is null. check the TextID : " + TextID + " LanguageCode : " + CommonAPI.reqLanguageCd);
        return null;
    }

    /// <summary>
    /// Separate from s_instance because InitText is called from both Instance and GetText; the
    /// table is filled only once per process.
    /// </summary>
    private static bool s_filled;

    private static void InitText()
    {
        if (s_filled) return;
        s_filled = true;
        termsTextIDDict ??= new Dictionary<string, Dictionary<string, string>>();
        TextIDDict ??= new Dictionary<string, string>();
        // Each round pairs Languages[i] with Texts[i]. A language without a list would run past
        // the end of Texts, and a list without a language would not be loaded.
        for (var i = 0; i < Languages.Length; i++)
        {
            // Assigning through the indexer lets the last entry win when an id appears twice in
            // one list, where Add would throw.
            foreach (var (id, text) in Texts[i]) TextIDDict[id] = text;
            // Stores the dictionary itself, not a copy. TryAdd keeps an entry that is already
            // there for the language.
            termsTextIDDict.TryAdd(Languages[i], TextIDDict);
            // A new dictionary is needed for each language. If the same one were reused, all five
            // codes would point to it and every language would show the Japanese texts, which are
            // written last.
            TextIDDict = new Dictionary<string, string>();
        }
    }

    /// <summary>
    /// The order must match that of Texts, and the codes must be the ones
    /// CommonAPI.GetLanguageCdByCountyCd returns, or the lookup falls back to English.
    /// </summary>
    private static readonly string[] Languages = ["ko", "en", "zh_CN", "zh_TW", "ja"];

    /// <summary>
    /// The popup puts the date in place of {0}, which may stand inside the sentence, as in the
    /// zh_CN toasts, so it cannot simply be a prefix. The tags #ffffff in AllAccept, #dddddd in
    /// Play and #424242 in TitleBar are searched for literally when the popup recolours them.
    /// Terms_ID_Noti is the toast's sentence, while Terms_ID_Noti_GDPR is the title of the
    /// marketing row.
    /// </summary>
    private static readonly (string Id, string Text)[][] Texts =
    [
        // ko
        [
            ("Terms_ID_Use", "[필수] 서비스 이용약관"),
            ("Terms_ID_Use_Kr", "광고성 정보 수신동의가 포함되어 있습니다."),
            ("Terms_ID_Privacy", "[필수] 개인정보 수집 및 이용"),
            ("Terms_ID_NightNoti", "[선택] 야간 광고성 정보 수신 (저녁9시~아침8시)"),
            ("Terms_ID_FullText", "전문보기"),
            ("Terms_ID_Accept", "동의하기"),
            ("Terms_ID_AllAccept", "<color=#ffffff>전체 동의하고 시작하기</color>"),
            ("Terms_ID_Play", "<color=#dddddd>시작하기</color>"),
            ("Terms_ID_Noti", "{0} 광고성 정보 수신 및 푸시 알림에 대하여 동의하셨습니다."),
            ("Terms_ID_NotiCancel", "{0} 광고성 정보 수신 및 푸시 알림에 대하여 거부하셨습니다."),
            ("Terms_ID_Privacy_GDPR", "[필수] 개인정보 보호 정책"),
            ("Terms_ID_Trans_GDPR", "[필수] 개인정보 EU역외 이전"),
            ("Terms_ID_Noti_GDPR", "[선택] 마케팅 정보 수신"),
            ("Terms_ID_TitleBar", "<color=#00b900>코를레이게임즈 </color><color=#424242>약관동의</color>"),
            ("Terms_ID_Check_Err", "모든 필수 항목에 동의하셔야 합니다."),
            ("Terms_ID_AllConfirm_MsgTitle", "아래 메세지 수신을 동의 하셨습니다."),
            ("Terms_ID_AllConfirm_MsgNoti", "광고성 정보 수신"),
            ("Terms_ID_AllConfirm_MsgNight", "야간알림 수신"),
        ],
        // en
        [
            ("Terms_ID_Use", "[Required] Terms of Service"),
            ("Terms_ID_Use_Kr", "including consent to receive marketing information"),
            ("Terms_ID_Privacy", "[Required] Collection and use of personal information"),
            ("Terms_ID_NightNoti", "[Optional] Receipt of marketing information at night (21:00 ~ 08:00)"),
            ("Terms_ID_FullText", "See full text"),
            ("Terms_ID_Accept", "Accept"),
            ("Terms_ID_AllAccept", "<color=#ffffff>Accept all and play</color>"),
            ("Terms_ID_Play", "<color=#dddddd>Play</color>"),
            ("Terms_ID_Noti", "{0} You agreed to receive advertising information and push notifications."),
            ("Terms_ID_NotiCancel", "{0} You declined to receive advertising information and push notifications."),
            ("Terms_ID_Privacy_GDPR", "[Required] Privacy Policy"),
            ("Terms_ID_Trans_GDPR", "[Required] Transfer of personal data outside the EU"),
            ("Terms_ID_Noti_GDPR", "[Optional] Receipt of marketing information"),
            ("Terms_ID_TitleBar", "<color=#00b900>Corlay GAMES \n</color><color=#424242>Terms of Service and Privacy Policy</color>"),
            ("Terms_ID_Check_Err", "You must agree to all required items."),
            ("Terms_ID_AllConfirm_MsgTitle", "You agreed to receive the message below."),
            ("Terms_ID_AllConfirm_MsgNoti", "Advertising Information Acceptance"),
            ("Terms_ID_AllConfirm_MsgNight", "Nighttime Notification Acceptance"),
        ],
        // zh_CN
        [
            ("Terms_ID_Use", "[必选] 服务使用条款"),
            ("Terms_ID_Use_Kr", "包括同意接收广告信息。"),
            ("Terms_ID_Privacy", "[必选] 收集与使用个人信息"),
            ("Terms_ID_NightNoti", "[可选] 接收夜间广告信息（晚上9点~上午8点）"),
            ("Terms_ID_FullText", "查看全文"),
            ("Terms_ID_Accept", "同意"),
            ("Terms_ID_AllAccept", "<color=#ffffff>全部同意并开始 </color>"),
            ("Terms_ID_Play", "<color=#dddddd>开始</color>"),
            ("Terms_ID_Noti", "您已同意接收{0}广告信息与推送通知。"),
            ("Terms_ID_NotiCancel", "您已拒绝接收{0}广告信息与推送通知。"),
            ("Terms_ID_Privacy_GDPR", "[必选] 隐私保护政策"),
            ("Terms_ID_Trans_GDPR", "[必选] 个人信息EU境外转移"),
            ("Terms_ID_Noti_GDPR", "[可选] 接收营销信息"),
            ("Terms_ID_TitleBar", "<color=#00b900>Corlay Games </color><color=#424242>同意条款</color>"),
            ("Terms_ID_Check_Err", "您必须同意全部必选项。"),
            ("Terms_ID_AllConfirm_MsgTitle", "您已同意接收以下消息："),
            ("Terms_ID_AllConfirm_MsgNoti", "接收广告信息"),
            ("Terms_ID_AllConfirm_MsgNight", "接收夜间通知"),
        ],
        // zh_TW
        [
            ("Terms_ID_Use", "[必讀] 服務使用條款"),
            ("Terms_ID_Use_Kr", "包含了是否同意接收廣告性資訊。"),
            ("Terms_ID_Privacy", "[必讀] 同意個人資訊收集及利用"),
            ("Terms_ID_NightNoti", "[選讀] 接收夜間廣告性資訊（晚上9點～上午8點）"),
            ("Terms_ID_FullText", "觀看全文"),
            ("Terms_ID_Accept", "同意"),
            ("Terms_ID_AllAccept", "<color=#ffffff>全部同意並開始 </color>"),
            ("Terms_ID_Play", "<color=#dddddd>開始</color>"),
            ("Terms_ID_Noti", "{0}您已同意接收廣告性質的資訊以及推播訊息。"),
            ("Terms_ID_NotiCancel", "{0}您拒絕接收廣告性質的資訊以及推播訊息。"),
            ("Terms_ID_Privacy_GDPR", "[必讀] 個資保護政策"),
            ("Terms_ID_Trans_GDPR", "[必讀] EU域外轉讓個人資訊"),
            ("Terms_ID_Noti_GDPR", "[選讀] 接收行銷資訊"),
            ("Terms_ID_TitleBar", "<color=#00b900>Corlay 遊戲 </color><color=#424242>條款同意</color>"),
            ("Terms_ID_Check_Err", "您必須同意所有必填項目。"),
            ("Terms_ID_AllConfirm_MsgTitle", "您已同意接收以下消息："),
            ("Terms_ID_AllConfirm_MsgNoti", "接收廣告性資訊"),
            ("Terms_ID_AllConfirm_MsgNight", "接收夜間推播"),
        ],
        // ja
        [
            ("Terms_ID_Use", "[必須] サービス利用規約"),
            ("Terms_ID_Use_Kr", "広告情報の受信同意が含まれています。"),
            ("Terms_ID_Privacy", "[必須] 個人情報収集および利用"),
            ("Terms_ID_NightNoti", "[選択] 夜間広告情報の受信 (夜9時～朝8時)"),
            ("Terms_ID_FullText", "全文表示"),
            ("Terms_ID_Accept", "同意する"),
            ("Terms_ID_AllAccept", "<color=#ffffff>すべてに同意して始める</color>"),
            ("Terms_ID_Play", "<color=#dddddd>始める</color>"),
            ("Terms_ID_Noti", "{0} 広告情報の受信、およびプッシュ通知に同意しました。"),
            ("Terms_ID_NotiCancel", "{0} 広告情報の受信、およびプッシュ通知を拒否しました。"),
            ("Terms_ID_Privacy_GDPR", "[必須] 個人情報保護ポリシー"),
            ("Terms_ID_Trans_GDPR", "[必須] 個人情報EU域外移転"),
            ("Terms_ID_Noti_GDPR", "[選択] マーケティング情報の受信"),
            ("Terms_ID_TitleBar", "<color=#00b900>Corlay GAMES </color><color=#424242>規約同意</color>"),
            ("Terms_ID_Check_Err", "すべての必須事項に同意する必要があります。"),
            ("Terms_ID_AllConfirm_MsgTitle", "下記のメッセージ受信に同意しました。"),
            ("Terms_ID_AllConfirm_MsgNoti", "広告情報の受信"),
            ("Terms_ID_AllConfirm_MsgNight", "夜間通知の受信"),
        ],
    ];
}
