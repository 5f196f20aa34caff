using System.Globalization;
using System.Text;

namespace Assets.Script.Utils;

public sealed partial class HttpUploader
{
    /// <summary>The boundary of one upload and the fixed byte runs built from it.</summary>
    public sealed class MultiPartParam
    {
        /// <summary>27 hyphens and the local time in ticks.</summary>
        public readonly string Boundary;

        /// <summary>"\r\n--" + boundary + "\r\n": opens every part.</summary>
        public readonly byte[] BoundaryBytes;

        /// <summary>"\r\n--" + boundary + "--\r\n": closes the body.</summary>
        public readonly byte[] EndBytes;

        /// <summary>The file part's header for the field name.</summary>
        public readonly byte[] HeaderBytes;

        public MultiPartParam(string fieldName, DateTime now)
        {
            Boundary = "---------------------------" + now.Ticks.ToString(CultureInfo.InvariantCulture);
            BoundaryBytes = Encoding.ASCII.GetBytes("\r\n--" + Boundary + "\r\n");
            EndBytes = Encoding.ASCII.GetBytes("\r\n--" + Boundary + "--\r\n");
            HeaderBytes = Encoding.ASCII.GetBytes(string.Format(CultureInfo.InvariantCulture, _headerFormat, fieldName));
        }
    }
}
