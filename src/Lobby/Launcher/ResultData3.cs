/*
 * Carries the payload of `RootLoginData.resultData` in plain public fields, with no checks or
 * logic of its own; a string or list that is not assigned stays null, while an int stays 0 and so
 * looks the same as a real 0.
 */
namespace Lobby;

/// <summary>The account record of the code-check answer; the launcher reads only <see cref="token"/>, the sign-in token (a secret).</summary>
public class ResultData3
{
    public string? address;

    public string? avatarUrl;

    public string? birthday;

    public string? briefIntroduction;

    public string? censusRegister;

    public string? certificateNo;

    public string? certificateType;

    public string? disableTime;

    public string? email;

    public int gender;

    public string? gmtCreate;

    public string? gmtLastLogin;

    public string? gmtModified;

    public int id;

    public string? ipAddress;

    /// <summary>
    /// Held as text, unlike the int `isValid`, so the two cannot be tested the same way.
    /// </summary>
    public string? isEnable;

    public int isGuidePage;

    public int isPerfectData;

    public int isValid;

    public string? isWeakPassword;

    public string? level;

    public string? mobile;

    public string? nickname;

    public string? openId;

    public string? orgDTO;

    public string? orgId;

    public string? orgName;

    /// <summary>
    /// A list despite its name: duplicates are kept, and null must be ruled out before enumerating.
    /// </summary>
    public List<string>? permsSet;

    public string? photo;

    public int point;

    public int questionNaire;

    public string? realname;

    public string? registerEquipment;

    public string? remark;

    public string? roleId;

    public List<string>? roleIdList;

    public string? roleName;

    public List<string>? roleNameList;

    public string? schoolNo;

    public string? stature;

    public int status;

    public string? tenantId;

    public string? tenantName;

    /// <summary>
    /// Reached through two nullable steps, `resultData` and then this field, so a reader has to
    /// check both.
    /// </summary>
    public string? token;

    public string? trainingTarget;

    public int type;

    public string? username;

    public string? weight;
}
