namespace PageLens.Server;

/// <summary>A member of the partner library: the account and password typed at sign-in, the partner's user id, and the app user it maps to (0: a new app user is made).</summary>
public sealed record PartnerAccount(string Account, string Password, int PartnerUserId, int UserInfoId = 0, string? Name = null);
