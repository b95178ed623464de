// The support every test of this project may use: temporary folders, loopback ports, forms, the app's texts.
global using Quillmoor.Testing;
