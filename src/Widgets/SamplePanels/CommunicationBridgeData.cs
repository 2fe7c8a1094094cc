namespace ZoltKit.Example;

/// <summary>The typed panel data of <see cref="CommunicationBridge"/>; no members of its own.</summary>
public class CommunicationBridgeData : UIPanelData
{
}
