/*
 * Mirrors the partner's member record field by field. SetlibraryUserDataModel inherits these
 * fields for the app server's login body, so adding, renaming or reordering one here affects that
 * body as well as the reading of the partner's answer.
 */
namespace PageLens.Module.api;

/// <summary>A member's record on the partner platform; only the user id is used.</summary>
public class SetlibraryUserData
{
    /// <summary>
    /// Stage 2 of the sign-in sends this id.
    /// </summary>
    public int userId;
    public string? accountId;
    public string? name;
    public string? cardId;
    public string? userBarcode;
    public string? patronStatus;
    public decimal deposit;
    public decimal prepayment;
    public decimal serviceCharge;
    public string? picUrl;
    public string? gender;
    public string? email;
    public string? phone;
    public string? birthDate;
    public string? status;
    public string? regDate;
    public string? expirationDate;
    public int userGroupId;
    public string? userGroupCode;
    public string? userGroupName;
    public string? userAttrs;
    public string? userAddresses;
    public string? rule;
    public string? bookNum;
    public string? limitDays;
    public string? collegeDeptId;
    public string? collegeDept;
}
