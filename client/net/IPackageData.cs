using Zorv.Base;

namespace Zorv.Net;

/// <summary>One game-protocol packet as the transports see it.</summary>
public interface IPackageData
{
    int GetPackSize();
    /// <summary>Writes the packet at the offset; the number of bytes written.</summary>
    int Pack(byte[] buffer, int offset);
    int Unpack(byte[] buffer, int offset, int size, MemPool pool);
    void Release(MemPool? pool);
    void SetClassID(uint id);
    uint GetClassID();
}
