/*
 * Holds the whole third-party notice as one compile-time string, with no logic, state or file
 * access of its own. The text runs from the project's own claim, through shipped assets, shipped
 * libraries and tool-only programs, to the full MIT and zlib licence texts at the end. Entries
 * that say "text below" lean on those two closing sections, so a section has to stay as long as
 * one entry still points to it. Which heading an entry stands under states whether the work is
 * shipped, so a library that moves from the tools into the program has to move here too. The paths
 * and package names are plain words that the compiler does not check, so a renamed folder or a
 * swapped dependency must be carried over by hand.
 */
namespace Kestrom.ArtGen;

/// <summary>The repository's NOTICE: every third-party asset and library we ship or build with, and its licence.</summary>
public static class Notice
{
    /// <summary>
    /// A raw string literal, so the quotes around "Software" and "AS IS" need no escaping, and
    /// backslashes or braces would stand as typed; only a run of three quotes would end it early.
    /// The closing quotes sit at column zero, so no indentation is stripped and the two-space
    /// indents of the entries reach the reader; indenting those quotes would stop the unindented
    /// lines from compiling. The line break just before the closing quotes is not part of the
    /// value, so the blank line above them is what makes the text end in a newline. Line breaks
    /// inside are those of the source file.
    /// </summary>
    public const string Text = """
Kestrom Percussion
==================

The program's own code and its pictures (src/Percussion/Resources/Sprites, drawn by
tools/ArtGen) belong to the Kestrom Percussion project. It bundles or is built with
the third-party works below, under their own licences.


Assets shipped with the program
-------------------------------

DejaVu Sans fonts (src/Percussion/Resources/Fonts/DejaVuSans.ttf, DejaVuSans-Bold.ttf)
  Copyright (c) 2003 by Bitstream, Inc. All Rights Reserved. Bitstream Vera is a
  trademark of Bitstream, Inc. DejaVu changes are in the public domain.
  Licence: Bitstream Vera Fonts licence (with the Arev Fonts licence for the Arev
  glyphs); the full text is in src/Percussion/Resources/Fonts/LICENSE-DejaVu.txt.
  Source: https://dejavu-fonts.github.io/ (Debian package fonts-dejavu-core).
  The fonts are used unmodified, to draw every label and panel text.

FluidR3_GM General MIDI sound bank (Debian package fluid-soundfont-gm)
  Copyright (c) 2000-2002, 2008 Frank Wen
  Copyright (c) 2008 Toby Smithe
  Licence: MIT (text below).
  Used by the resource tools to render the drum samples and the music (the demo
  song's band, src/Percussion/Resources/Audio/Demo.ogg, and the five backing
  arrangements in src/Percussion/Resources/Audio/GameAudio, made by tools/MusicGen);
  the rendered audio is shipped, the sound bank itself is not.


Libraries shipped with the program
----------------------------------

SDL3 (native library, through ppy.SDL3-CS)
  Copyright (C) 1997 and later, Sam Lantinga <slouken@libsdl.org>
  Licence: zlib (text below).

ppy.SDL3-CS (C# bindings for SDL3)
  Copyright (c) 2024 ppy Pty Ltd
  Licence: MIT (text below).

StbImageSharp, StbImageWriteSharp, StbTrueTypeSharp (C# ports of stb_image,
stb_image_write and stb_truetype by Sean Barrett)
  Public domain (The Unlicense) or MIT, at your choice, as the stb originals.

NVorbis
  Copyright (c) 2020 Andrew Ward
  Licence: MIT (text below).

NAudio.Midi, NAudio.Core
  Copyright (c) Mark Heath
  Licence: MIT (text below).

System.Formats.Nrbf
  Copyright (c) .NET Foundation and Contributors
  Licence: MIT (text below).


Libraries used only by the tools under tools/ (not shipped)
-----------------------------------------------------------

MeltySynth
  Copyright (C) 2021 Nobuaki Tanaka; includes code derived from C# Synth
  (Copyright (C) 2014 Alex Veltsistas) and TinySoundFont (Copyright (C) 2017, 2018
  Bernhard Schelling; based on SFZero, Copyright (C) 2012 Steve Folta).
  Licence: MIT (text below).

vorbis-tools (oggenc, Debian package vorbis-tools) with libvorbis
  Copyright (C) 1994-2000 Monty and the Xiph.Org Foundation (XIPHOPHORUS).
  Licence: oggenc GNU GPL, libvorbis BSD-3-Clause. Run as a separate program by
  tools/MusicGen to encode the music as Ogg Vorbis; nothing of it is shipped.

midicsv (Debian package midicsv)
  By John Walker, public domain. Run by tools/MusicGen as an independent reader of
  the MIDI files it writes; nothing of it is shipped.

SkiaSharp, SkiaSharp.NativeAssets.Linux.NoDependencies
  Copyright (c) Microsoft Corporation; Skia is Copyright Google LLC (BSD-3-Clause).
  Licence: MIT (text below).


MIT licence
-----------

Permission is hereby granted, free of charge, to any person obtaining a copy of this
software and associated documentation files (the "Software"), to deal in the Software
without restriction, including without limitation the rights to use, copy, modify,
merge, publish, distribute, sublicense, and/or sell copies of the Software, and to
permit persons to whom the Software is furnished to do so, subject to the following
conditions:

The above copyright notice and this permission notice shall be included in all copies
or substantial portions of the Software.

THE SOFTWARE IS PROVIDED "AS IS", WITHOUT WARRANTY OF ANY KIND, EXPRESS OR IMPLIED,
INCLUDING BUT NOT LIMITED TO THE WARRANTIES OF MERCHANTABILITY, FITNESS FOR A
PARTICULAR PURPOSE AND NONINFRINGEMENT. IN NO EVENT SHALL THE AUTHORS OR COPYRIGHT
HOLDERS BE LIABLE FOR ANY CLAIM, DAMAGES OR OTHER LIABILITY, WHETHER IN AN ACTION OF
CONTRACT, TORT OR OTHERWISE, ARISING FROM, OUT OF OR IN CONNECTION WITH THE SOFTWARE
OR THE USE OR OTHER DEALINGS IN THE SOFTWARE.


zlib licence
------------

This software is provided 'as-is', without any express or implied warranty. In no
event will the authors be held liable for any damages arising from the use of this
software.

Permission is granted to anyone to use this software for any purpose, including
commercial applications, and to alter it and redistribute it freely, subject to the
following restrictions:

1. The origin of this software must not be misrepresented; you must not claim that
   you wrote the original software. If you use this software in a product, an
   acknowledgment in the product documentation would be appreciated but is not
   required.
2. Altered source versions must be plainly marked as such, and must not be
   misrepresented as being the original software.
3. This notice may not be removed or altered from any source distribution.

""";
}
