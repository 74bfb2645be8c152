/*
 * Shapes the JSON reply to a partner login, with the member in Data on success and null there on
 * refusal.
 */
namespace PageLens.Server.Partner;

// The partner platform's login envelope and member record, keys in the clients' order.

internal sealed record PartnerLoginAnswer(bool Success, string Message, int ErrCode, string ErrorCode, PartnerMember? Data);

/// <summary>
/// PartnerEndpoints fills this by position, and many neighbours share a type, so swapping two
/// parameters would still compile but send values under the wrong keys.
/// </summary>
internal sealed record PartnerMember(
    int UserId,
    string? AccountId,
    string? Name,
    string? CardId,
    string? UserBarcode,
    string? PatronStatus,
    decimal Deposit,
    decimal Prepayment,
    decimal ServiceCharge,
    string? PicUrl,
    string? Gender,
    string? Email,
    string? Phone,
    string? BirthDate,
    string? Status,
    string? RegDate,
    string? ExpirationDate,
    int UserGroupId,
    string? UserGroupCode,
    string? UserGroupName,
    string? UserAttrs,
    string? UserAddresses,
    string? Rule,
    string? BookNum,
    string? LimitDays,
    string? CollegeDeptId,
    string? CollegeDept);
