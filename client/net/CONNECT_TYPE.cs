/*
 * Transport numbers: `Net.Connect` takes 0 as UDP, anything else as TCP.
 */
namespace Zorv.Net;

public enum CONNECT_TYPE
{
    Connect_Type_UDP = 0,
    Connect_Type_TCP = 1,
    Connect_Type_Max = 2,
}
