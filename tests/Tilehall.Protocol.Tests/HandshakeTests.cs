/*
 * Pins down both halves of the connection handshake: the request that HandshakeRequest.Build
 * writes and PackageProtocol frames, and the server's JSON answer that HandshakeAnswer.Read turns
 * into a heartbeat interval, a user object and a ready MessageProtocol. Good answers check the
 * defaults and the hand-over of dictionary and descriptions, while bad ones check which kind of
 * ProtocolException comes out. The tests share no state, so their order does not matter.
 */
using System.Text.Json.Nodes;
using Tessera.NetClient;
using Tessera.Protobuf;
using Tilehall.Tests.Wire;

namespace Tilehall.Protocol.Tests;

public class HandshakeTests
{
    [Fact]
    public void TheRequestWithoutUser_IsThe85ByteText()
    {
        var package = PackageProtocol.encode(PackageType.PKG_HANDSHAKE, JsonBody.ToUtf8(HandshakeRequest.Build(null)));
        // Byte 0 is the package type and the next three are the body length, high byte first, so
        // 0x55 counts the 85 bytes of JSON.
        Assert.Equal("01 00 00 55", Hex.Of(package.AsSpan(0, 4)));
        Assert.Equal("""{"sys":{"type":"js-websocket","version":"0.0.1","rsa":{},"protoVersion":0},"user":{}}""",
            System.Text.Encoding.UTF8.GetString(package.AsSpan(4)));
    }

    [Fact]
    public void AFullAnswer_GivesTheMessageLayerHeartbeatAndUser()
    {
        var answer = HandshakeAnswer.Read(Descriptions.Parse("""
            { "code": 200, "user": { "uid": 7 },
              "sys": { "heartbeat": 10, "dict": { "r": 5 },
                       "protos": { "server": { "r": { "__messages": {}, "__tags": { "1": "a" },
                                                      "a": { "option": "required", "type": "uInt32", "tag": 1 } } },
                                   "client": {} } } }
            """));
        Assert.Equal(10, answer.HeartbeatSeconds);
        Assert.Equal("""{"uid":7}""", answer.User.ToJsonString());
        Assert.Equal((ushort)5, answer.MessageProtocol.dict["r"]);
        // 07 marks a push whose route is a code, 00 05 leads to "r" through the dictionary, 08 is
        // the key of field 1 and AC 02 is 300. This decodes only if the dictionary and the server
        // descriptions both reached the message layer.
        Assert.Equal("""{"a":300}""", answer.MessageProtocol.decode(Hex.Bytes("07 00 05 08 AC 02"))!.data.ToJsonString());
    }

    [Fact]
    public void AMinimalAnswer_HasNoDictionaryNoDescriptionsNoHeartbeat()
    {
        var answer = HandshakeAnswer.Read(Descriptions.Parse("""{"code":200,"sys":{}}"""));
        Assert.Equal(0, answer.HeartbeatSeconds);
        Assert.Empty(answer.User);
        Assert.Empty(answer.MessageProtocol.dict);
        Assert.Empty(answer.MessageProtocol.decodeProtos);
    }

    /// <summary>
    /// When "protos" is present it needs both "server" and "client", although the minimal answer
    /// shows that it may be left out altogether.
    /// </summary>
    [Theory]
    [InlineData("""{"sys":{}}""")]
    [InlineData("""{"code":500,"sys":{}}""")]
    [InlineData("""{"code":"x","sys":{}}""")]
    [InlineData("""{"code":200}""")]
    [InlineData("""{"code":200,"sys":5}""")]
    [InlineData("""{"code":200,"sys":{"protos":{"server":{}}}}""")]
    [InlineData("""{"code":200,"sys":{"protos":{"client":{}}}}""")]
    [InlineData("""{"code":200,"sys":{"protos":[]}}""")]
    [InlineData("""{"code":200,"sys":{"dict":[]}}""")]
    [InlineData("""{"code":200,"sys":{"heartbeat":"soon"}}""")]
    public void AnswersNotShapedSo_AreTheHandshakeError(string json)
    {
        var e = Assert.Throws<ProtocolException>(() => HandshakeAnswer.Read(Descriptions.Parse(json)));
        Assert.Equal((ProtocolErrorKind.HandshakeError, "Handshake error! Please check your handshake config."), (e.Kind, e.Message));
    }

    /// <summary>
    /// 65536 is one past the 16-bit range. The dictionary's own error kind comes through and is not
    /// folded into HandshakeError.
    /// </summary>
    [Fact]
    public void ADictionaryCodeBeyond16Bits_FailsTheAnswer() =>
        Assert.Equal(ProtocolErrorKind.BadDictionary, Assert.Throws<ProtocolException>(() =>
            HandshakeAnswer.Read(Descriptions.Parse("""{"code":200,"sys":{"dict":{"r":65536}}}"""))).Kind);
}
