/*
 * Declares plain records with public fields and no behaviour, grouped by the namespace of the
 * feature they belong to. All are structs, so assigning one or reading it from a list yields a
 * copy, and a change to that copy has to be written back to be kept. String fields are null in a
 * default value.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

namespace Base
{
    [Serializable]
    public struct CustomSlotInfo
    {
        public string? attachmentName;
        public string? slotName;
    }

    [Serializable]
    public struct ObjectIdentity
    {
        public int id;
        public string? name;
        public string? name1;
        public string? name2;
        public string? resourcePath;
        public string? iconPath;
        public string? label_dialog;
        public string? object_group;
        public string? object_resourcePath;
        public string? KEY;
        public string? Korean;
        public string? folder;
    }
}

namespace Base.UIIngame
{
    /// <summary>A camera and where it stood before the shake.</summary>
    [Serializable]
    public struct ShakeData
    {
        /// <summary>The camera's scene object (this engine's objects carry their own placement).</summary>
        public GameObject? cam;
        /// <summary>
        /// Stored by value, so it keeps the recorded position while cam itself moves.
        /// </summary>
        public Vector3 orgPos;
    }
}

namespace Base.SystemDataManager
{
    [Serializable]
    public struct ChangePopUPMapObjectInfo
    {
        public int id;
        public bool isSelected;
        public bool isBuyObject;
        public string? object_group;
        public string? object_resource;
        public string? object_icon;
        public int is_hide;
        public int buy_id;
        public int buy_value;
    }

    [Serializable]
    public struct MapObjectGroup
    {
        public string? objectGroupName;
        public int ID;
        public int syncGroupId;
    }
}

namespace Base.FPSDisplay
{
    /// <summary>The layout of the Windows memory-status record MEMORYSTATUSEX.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct MEMORY_INFO
    {
        /// <summary>
        /// Windows requires the caller to set this to the record's size before
        /// GlobalMemoryStatusEx, or the call fails: two 4-byte and seven 8-byte fields make 64.
        /// Field order and widths must therefore stay as they are.
        /// </summary>
        public uint dwLength;
        /// <summary>
        /// Physical memory in use, as a percentage from 0 to 100; the ull fields are in bytes.
        /// </summary>
        public uint dwMemoryLoad;
        public ulong ullTotalPhys;
        public ulong ullAvailPhys;
        /// <summary>
        /// The commit limit, physical memory included, rather than the size of the paging file
        /// alone.
        /// </summary>
        public ulong ullTotalPageFile;
        public ulong ullAvailPageFile;
        public ulong ullTotalVirtual;
        public ulong ullAvailVirtual;
        public ulong ullAvailExtendedVirtual;
    }
}
