namespace Lobby;

/// <summary>The verification-code answer: the envelope with the payload as text, whose last 4 characters are the code.</summary>
public class LoginCatch
{
    public string? errorType;

    public string? resultCode;

    public string? resultData;

    public string? resultMsg;
}
