/*
 * Sets the contract between the OrvexSDK façade and a platform bridge such as OrvexSDK_Android.
 * The façade calls SetDebug and then Init on a new bridge, and lets Login through only if Init
 * answered true. Login and payment results arrive through the callbacks, not as return values.
 */
namespace Orvex;

/// <summary>The platform SDK as the façade sees it.</summary>
public interface IOrvexSDK
{
    bool Init();
    void Login(LoginCallback cb);
    void Logout();
    string GetUUID();
    bool CheckDevicePermission(string permissionStr);
    void SetDebug(bool on);
    void Pay(int serverID, string userIdStr, int payNum, string orderItem, string orderNO, string orderSign, bool noLoginPay, PayCallback cb);
    void OpenUrl(string url);
    void StartEvent(string action, string msg);
    void UserEvent(int serverId, int roleId, string roleName, int roleLevel, string user, string action, string msg);
    void RoleCreate(int serverId, int roleId, string roleName, int level, string user);
    void RoleLogin(int serverId, int roleId, string roleName, int level, string user);
    void ReportPayment(int serverID, string userIdStr, int payNum, string orderItem, string orderNO, string orderSign);
}
