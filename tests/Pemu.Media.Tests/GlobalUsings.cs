global using Pemu.Engine;
global using Pemu.TestHost;
