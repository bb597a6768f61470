namespace Fernwork.Lua.Modules;

/// <summary>How 64-bit integers that do not fit a smaller form are handed to scripts.</summary>
internal enum PbInt64Form { Number, String, HexString }

/// <summary>Which absent fields a decoded table is given values for.</summary>
internal enum PbDefaults { Auto, None, Copy, Metatable }

/// <summary>The switches <c>pb.option(name)</c> sets; each state has its own.</summary>
internal sealed class PbOptions
{
    public bool EnumAsValue;
    public PbInt64Form Int64 = PbInt64Form.Number;
    public PbDefaults Defaults = PbDefaults.Auto;
    public bool Hooks;
    public bool EncodeHooks;
    public bool EncodeDefaults;
    public bool DecodeDefaultArray;
    public bool DecodeDefaultMessage;

    /// <summary>Applies one option by name; false when the name is not an option.</summary>
    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsValue = false; break;
            case "enum_as_value": EnumAsValue = true; break;
            case "int64_as_number": Int64 = PbInt64Form.Number; break;
            case "int64_as_string": Int64 = PbInt64Form.String; break;
            case "int64_as_hexstring": Int64 = PbInt64Form.HexString; break;
            case "auto_default_values": Defaults = PbDefaults.Auto; break;
            case "no_default_values": Defaults = PbDefaults.None; break;
            case "use_default_values": Defaults = PbDefaults.Copy; break;
            case "use_default_metatable": Defaults = PbDefaults.Metatable; break;
            case "enable_hooks": Hooks = true; break;
            case "disable_hooks": Hooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            case "encode_default_values": EncodeDefaults = true; break;
            case "no_encode_default_values": EncodeDefaults = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            // Fields are always written in number order (the order Google's encoders use).
            case "encode_order": case "no_encode_order": break;
            default: return false;
        }
        return true;
    }
}
