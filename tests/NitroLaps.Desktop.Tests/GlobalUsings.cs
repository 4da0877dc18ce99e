global using NitroLaps.Engine.Hosting;
