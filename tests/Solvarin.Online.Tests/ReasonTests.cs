namespace Solvarin.Online.Tests;

/// <summary>The socket's reason words and the log line of a failure.</summary>
public sealed class ReasonTests
{
    [Fact]
    public void DiagnosticLinesNameOnlyTheStageAndTheErrorType()
    {
        var line = RoomConnection.DiagnosticLine("create_failed", new InvalidOperationException("room ABCDEFGH for Taro"));
        Assert.Equal("SolvarinTransport create_failed InvalidOperationException", line);
    }

    [Theory]
    [InlineData("busy", "部屋の作成が混み合っています。少し待って試してください。", RoomFailureReason.CreateBusy)]
    [InlineData("receive_backlog", "対戦情報の受信が追いつきません。部屋に入り直してください。", RoomFailureReason.Backlog)]
    [InlineData("message_invalid", "受信した対戦情報を確認できませんでした。", RoomFailureReason.MessageInvalid)]
    [InlineData("fragment_timeout", "受信した対戦情報を確認できませんでした。", RoomFailureReason.MessageInvalid)]
    [InlineData("closed", "部屋との接続が終了しました。", RoomFailureReason.Closed)]
    [InlineData("silent", "通信が途切れました。部屋に入り直してください。", RoomFailureReason.Lost)]
    [InlineData("connection_lost", "接続できませんでした。通信・コードを確認してください。満室や終了した部屋にも入れません。", RoomFailureReason.JoinFailed)]
    [InlineData("extension_refused", "接続できませんでした。通信・コードを確認してください。満室や終了した部屋にも入れません。", RoomFailureReason.JoinFailed)]
    [InlineData(null, "接続できませんでした。通信・コードを確認してください。満室や終了した部屋にも入れません。", RoomFailureReason.JoinFailed)]
    public void ReasonWordsMapToPlayerMessages(string? reason, string message, RoomFailureReason kind)
    {
        var failure = RoomConnection.NativeFailure(reason);
        Assert.Equal((message, kind), (failure.Message, failure.Reason));
    }

    [Theory]
    [InlineData("connection_lost", "通信が途切れました。部屋に入り直してください。", RoomFailureReason.Lost)]
    [InlineData("send_failed", "通信が途切れました。部屋に入り直してください。", RoomFailureReason.Lost)]
    [InlineData("closed", "部屋との接続が終了しました。", RoomFailureReason.Closed)]
    [InlineData("receive_backlog", "対戦情報の受信が追いつきません。部屋に入り直してください。", RoomFailureReason.Backlog)]
    public void AfterTheJoinABrokenSocketIsALostRoom(string reason, string message, RoomFailureReason kind)
    {
        var failure = RoomConnection.JoinedFailure(reason);
        Assert.Equal((message, kind), (failure.Message, failure.Reason));
    }
}
