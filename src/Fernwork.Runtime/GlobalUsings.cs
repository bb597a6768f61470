global using Fernwork.Engine;
global using Fernwork.Engine.Core;
global using Fernwork.Runtime.Boot;
global using Fernwork.Runtime.Resources;
global using Fernwork.Runtime.Platform;
global using Fernwork.Runtime.Net;
global using Fernwork.Runtime.Localization;
