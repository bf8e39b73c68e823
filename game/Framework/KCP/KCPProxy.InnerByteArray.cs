using Tavik.Game.Framework.CustomDataStruct;

namespace Tavik.Game.Framework.KCP;

public sealed partial class KCPProxy
{
    /// <summary>The pooled holder of one received datagram on its way from the receive thread to the owner's thread.</summary>
    public sealed class InnerByteArray : IRelease
    {
        private bool m_Released = true;

        /// <summary>The pooled array holding the datagram; it may be longer than the datagram.</summary>
        public byte[]? dataArray;

        /// <summary>The datagram's length.</summary>
        public int dataSize;

        /// <summary>Takes ownership of a pooled array holding <paramref name="size"/> bytes.</summary>
        public void Fill(byte[] array, int size)
        {
            ArgumentNullException.ThrowIfNull(array);
            dataArray = array;
            dataSize = size;
            m_Released = false;
        }

        /// <summary>Returns the array to <see cref="StreamBufferPool"/> and the holder to its pool; a second call does
        /// nothing, so neither is recycled twice.</summary>
        public void Release()
        {
            if (m_Released)
            {
                return;
            }
            m_Released = true;
            StreamBufferPool.RecycleBuffer(dataArray);
            dataArray = null;
            dataSize = 0;
            ObjPool<InnerByteArray>.Release(this);
        }
    }
}
