using GVCore;

namespace GVFramework;

/// <summary>
/// The game's receiver of chat results. On success the error is null; on failure the result is null.
/// <see cref="OnChatConnect"/>, <see cref="OnChatSubscribe"/>, <see cref="OnChatUnsubscribe"/>,
/// <see cref="OnChatMove"/> and <see cref="OnDisconnected"/> may be called on the transport's threads.
/// </summary>
public interface IChatListener
{
    void OnChatConnect(GVChatAuthResult? result, GVException? error);

    void OnChatGetHistory(GVChatGetHistoryResult? result, GVException? error);

    void OnChatInfo(GVChatInfoResult? result, GVException? error);

    void OnChatJoin(GVChatJoinResult? result, GVException? error);

    void OnChatLeave(GVChatLeaveResult? result, GVException? error);

    void OnChatMove(GVChatMoveResult? result, GVException? error);

    void OnChatSend(GVChatSendResult? result, GVException? error);

    void OnDisconnected();

    void OnChatSubscribe(GVChatSubscribeResult? result, GVException? error);

    void OnChatUnsubscribe(GVChatUnsubscribeResult? result, GVException? error);
}
