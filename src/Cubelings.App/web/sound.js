// The game's sound on the page: the clip list, fetching and decoding clips (Opus where the browser
// decodes it, else the host's WAV), one Web Audio chain per audio source, and applying the audio
// states the frames carry. Sound starts only once a tap or key press allows it.

// `clipNames` is the frames' clip name table (filled as frames arrive).
export function createSound(hooks, clipNames) {
  let audioCtx = null;
  const sources = new Map();
  const buffers = new Map(); // clip name → Promise<AudioBuffer|null>
  // Clip name → { opus, wav } files, from the generator's list.
  const manifest = fetch('audio/clips.json').then((r) => (r.ok ? r.json() : [])).then((list) => {
    const m = new Map();
    for (const c of list) {
      const file = c.file || c.name + '.wav';
      const seconds = typeof c.seconds === 'number' ? c.seconds : Infinity;
      m.set(c.name, /\.opus$/i.test(file) ? { opus: file, wav: c.wav || null, seconds } : { opus: null, wav: file, seconds });
    }
    return m;
  }).catch(() => new Map());
  // Whether this browser's decodeAudioData takes Ogg Opus: unknown (null) until the shortest Opus
  // clip has been tried, then a promise of true or false. Once false, only WAV files are fetched.
  let opusSupport = null;

  // A one-shot whose clip is still loading, or that comes while the first tap is still allowing
  // sound, is heard late rather than not at all; later than this it would be heard out of place.
  const LATE_ONE_SHOT_MS = 300;
  let resumeAskedAt = -Infinity;

  // Short clips are fetched and decoded up front: a short sound (a tap's click lasts 0.05 s) is
  // over in the game before its first fetch would be done. Music loops, the big files, load when
  // first played; without Opus only the shortest effects come ahead, so the first load stays small.
  function preloadClips() {
    if (!audioCtx) return;
    manifest.then((m) => {
      if (opusSupport === null) probeOpus(m);
      opusSupport.then((ok) => {
        const limit = ok ? 5 : 0.5;
        for (const [name, files] of m) if (files.seconds <= limit) clipBuffer(name);
      });
    });
  }

  function ensureAudio() {
    if (!audioCtx) {
      const Ctx = window.AudioContext || window.webkitAudioContext;
      if (!Ctx) return null;
      audioCtx = new Ctx();
      audioCtx.onstatechange = () => { if (audioCtx.state === 'running') resumeLoops(); };
      preloadClips();
    }
    return audioCtx;
  }

  // Browsers start sound only from a tap or a key press.
  function unlockAudio() {
    const ac = ensureAudio();
    if (ac && ac.state === 'suspended') {
      resumeAskedAt = performance.now();
      ac.resume();
    }
  }

  function fetchBytes(file) {
    return fetch('audio/' + file.split('/').map(encodeURIComponent).join('/'))
      .then((r) => (r.ok ? r.arrayBuffer() : Promise.reject(new Error(r.status))));
  }

  // Older browsers only call back; newer ones also return a promise.
  function decode(data) {
    return new Promise((resolve, reject) => {
      const p = audioCtx.decodeAudioData(data, resolve, (e) => reject(e || new Error('decode')));
      if (p && p.then) p.then(resolve, reject);
    });
  }

  function fetchDecode(file) {
    return fetchBytes(file).then((data) => decode(data).catch((e) => { e = e || new Error('decode'); e.undecodable = true; throw e; }));
  }

  function viaWav(name, files) {
    const wav = files.wav || name + '.wav';
    return fetchDecode(wav).then((b) => { hooks.clipFiles[name] = wav; return b; });
  }

  function viaOpus(name, files) {
    return fetchDecode(files.opus).then((b) => { hooks.clipFiles[name] = files.opus; return b; });
  }

  // The shortest Opus clip (a few hundred bytes) tells whether this browser decodes Opus; its
  // decoded sound is kept for when that clip is played.
  let probe = null;
  function probeOpus(m) {
    let pick = null;
    for (const [name, files] of m) if (files.opus && (!pick || files.seconds < pick[1].seconds)) pick = [name, files];
    if (!pick) {
      opusSupport = Promise.resolve(false);
      return;
    }
    probe = { name: pick[0], decoded: viaOpus(pick[0], pick[1]) };
    opusSupport = probe.decoded.then(() => true, (e) => !(e && e.undecodable));
    opusSupport.then((ok) => { hooks.opusSupported = ok; });
  }

  function loadClip(name, files, m) {
    if (!files.opus) return viaWav(name, files);
    if (opusSupport === null) probeOpus(m);
    if (probe && probe.name === name) return probe.decoded.catch(() => viaWav(name, files));
    return opusSupport.then((ok) => (ok ? viaOpus(name, files).catch(() => viaWav(name, files)) : viaWav(name, files)));
  }

  function clipBuffer(name) {
    let p = buffers.get(name);
    if (!p) {
      p = manifest.then((m) => loadClip(name, m.get(name) || { opus: null, wav: name + '.wav', seconds: Infinity }, m)).catch(() => null);
      buffers.set(name, p);
    }
    return p;
  }

  function sourceFor(id) {
    let s = sources.get(id);
    if (!s) {
      const ac = audioCtx;
      const gain = ac.createGain();
      const low = ac.createBiquadFilter();
      low.type = 'lowpass';
      const high = ac.createBiquadFilter();
      high.type = 'highpass';
      low.connect(high);
      high.connect(gain);
      gain.connect(ac.destination);
      s = { node: null, gain, low, high, state: null, token: 0 };
      sources.set(id, s);
    }
    return s;
  }

  function setParams(s, st) {
    const nyquist = audioCtx.sampleRate / 2;
    s.gain.gain.value = Math.max(0, Math.min(4, st.volume));
    s.low.frequency.value = st.lowPassOn ? Math.max(10, Math.min(nyquist, st.lowPassCutoff)) : nyquist;
    s.high.frequency.value = st.highPassOn ? Math.max(10, Math.min(nyquist, st.highPassCutoff)) : 10;
    if (s.node) {
      s.node.playbackRate.value = Math.max(0.01, st.pitch);
      s.node.loop = st.loop;
    }
  }

  function stop(s) {
    if (s.node) {
      try { s.node.stop(); } catch (e) { /* already ended */ }
      s.node.disconnect();
      s.node = null;
    }
  }

  // Each start supersedes the one before on its source, even one still waiting for its clip, so a
  // source never has two nodes playing.
  function start(s, st) {
    stop(s);
    const name = clipNames[st.clip];
    if (!name) return;
    const token = ++s.token;
    const asked = performance.now();
    clipBuffer(name).then((buffer) => {
      if (!buffer || s.token !== token || !stillWanted(s.state, st, asked)) return;
      const node = audioCtx.createBufferSource();
      node.buffer = buffer;
      node.connect(s.low);
      s.node = node;
      setParams(s, s.state);
      node.onended = () => { if (s.node === node) s.node = null; };
      node.start();
      hooks.audioStarted.push({ source: st.source, clip: name, loop: st.loop });
      if (hooks.audioStarted.length > 100) hooks.audioStarted.shift();
    });
  }

  // By the time its clip is ready, the play may have changed its settings (the newest apply) or,
  // for a one-shot, already be over in the game.
  function stillWanted(now, st, asked) {
    if (!now || now.playCount !== st.playCount || now.clip !== st.clip) return false;
    if (now.playing) return true;
    return !st.loop && performance.now() - asked <= LATE_ONE_SHOT_MS;
  }

  function applyAudio(st) {
    hooks.audio.push({ ...st, clipName: clipNames[st.clip] || null });
    if (hooks.audio.length > 100) hooks.audio.shift();
    const ac = ensureAudio();
    if (!ac) return;
    const s = sourceFor(st.source);
    const previous = s.state;
    s.state = st;
    if (!st.playing) { stop(s); return; }
    const newPlay = !previous || previous.playCount !== st.playCount || previous.clip !== st.clip || !previous.playing;
    // Loops start once sound is allowed; a one-shot from before that is not replayed late, except
    // one from the very tap that is allowing it.
    if (ac.state !== 'running') {
      const allowing = ac.state === 'suspended' && performance.now() - resumeAskedAt <= LATE_ONE_SHOT_MS;
      if (!(allowing && newPlay && !st.loop && !st.restored)) return;
    }
    // A restored one-shot was already heard on another page.
    if (st.restored && !st.loop) return;
    // A one-shot that has ended on the page is not replayed by a change of its settings.
    if (newPlay || (st.loop && !s.node)) start(s, st);
    else setParams(s, st);
  }

  function resumeLoops() {
    for (const s of sources.values()) {
      if (s.state && s.state.playing && s.state.loop && !s.node) start(s, s.state);
    }
  }

  hooks.audioContextState = () => (audioCtx ? audioCtx.state : 'none');
  return { applyAudio, unlockAudio };
}
