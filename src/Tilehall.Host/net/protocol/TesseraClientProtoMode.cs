namespace Tessera.NetClient;

/// <summary><c>Json</c>: responses and pushes go through the client's emitters; <c>Custom</c>: every received
/// message goes to the subclass's <see cref="TesseraClient.ProcessMessage"/> and nothing is sent by the client.</summary>
public enum TesseraClientProtoMode
{
    Json = 0,
    Custom = 1,
}
