global using Fernwork.Engine.Core;
